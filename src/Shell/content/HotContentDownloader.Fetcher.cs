using System.Collections;
using System.Security.Cryptography;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;
using FileEntry = Zavo.Shell.Content.HotVerifiedContent.FileEntry;

namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>
    /// Fetches the files of one download from the server, one at a time: a delta against an older copy held in the cache, or a zstd copy, when the
    /// release's transfer index offers one; otherwise, or when that copy fails in any way, the whole file. Whole files
    /// and copies are received through resumable partial files in the cache's ".resume" folder.
    /// </summary>
    private sealed class Fetcher(IHotCodeDownloadTransport transport, FetchContext fetch, Tally tally)
    {
        private const string CopySuffix = ".zst";

        // A whole verified file of an attempt that failed later, kept in the resume folder under its SHA-256.
        private const string KeptSuffix = ".whole";

        /// <summary>Brings <paramref name="file"/> into <paramref name="path"/> from the server, verified.</summary>
        public IEnumerator FetchFile(FileEntry file, string path, long start, string label)
        {
            var kept = ResumePath(fetch.Cache, file.Sha256 + KeptSuffix);
            if (File.Exists(kept))
            {
                // Fetched and verified by an attempt that failed on a later file: checked again, not downloaded again.
                var reuse = new Outcome();
                try
                {
                    File.Move(kept, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    reuse.Failure = e;
                }

                if (reuse.Failure is null)
                {
                    tally.Report(HotContentProgressPhase.Verifying, start, label);
                    yield return Files.VerifyFile(path, file, null, reuse);
                }

                if (reuse.Failure is null)
                {
                    fetch.Fetched.Add((path, file.Sha256));
                    yield break;
                }

                Files.DeleteQuietly(kept);
                Files.DeleteQuietly(path);
            }

            if (fetch.Index is null)
            {
                yield return ReadIndex();
            }

            var copies = fetch.Index!.For(file.Path);
            if (copies is not null)
            {
                var delta = copies.Deltas
                    .Select(d => (Delta: d, Source: OnbellekAdaylari(fetch.Cache, fetch.FinalRoot, file.Path, d.FromSize).FirstOrDefault()))
                    .FirstOrDefault(d => d.Source is not null);
                var copy = new Outcome();
                if (delta.Source is not null)
                {
                    yield return FetchCopy(file, path, start, label, HotTransferIndex.DeltaPath(delta.Delta.From, file.Sha256), delta.Delta.Size, delta.Source, copy);
                }
                else if (copies.CompressedSize is { } size)
                {
                    yield return FetchCopy(file, path, start, label, HotTransferIndex.CompressedPath(file.Sha256), size, null, copy);
                }
                else
                {
                    copy.Failure = new FileNotFoundException("Önbellekte kaynak sürüm yok.");
                }

                if (copy.Failure is null)
                {
                    fetch.Fetched.Add((path, file.Sha256));
                    yield break;
                }

                if (delta.Source is not null || copies.CompressedSize is not null)
                {
                    Log.Warning("[RodUvizuvav] " + file.Path + " kısa kopyası kullanılamadı (" + copy.Failure.Message + "); dosyanın tamamı indiriliyor.");
                }
            }

            var uri = Files.FileUri(fetch.ReleaseRoot, file.Path);
            var answer = new Answer();
            yield return StartTransfer(file, start, label, uri, path, file.Size, ResumePath(fetch.Cache, file.Sha256), answer);

            tally.EndTransfer(answer.Result?.BytesTransferred ?? 0);
            var written = JudgeTransfer(uri, file, answer.Result, answer.Calls);
            tally.Report(HotContentProgressPhase.Verifying, start + written, label);
            var check = new Outcome();
            yield return Files.VerifyFile(path, file, null, check);
            check.ThrowIfFailed();
            fetch.Fetched.Add((path, file.Sha256));
        }

        /// <summary>
        /// Fetches the copy at <paramref name="copyPath"/> (at most the file's signed size), expands it on a worker into
        /// <paramref name="path"/>, against <paramref name="source"/> for a delta, and verifies the result. Every failure
        /// is recorded in <paramref name="outcome"/>, and then nothing is left at <paramref name="path"/>.
        /// </summary>
        private IEnumerator FetchCopy(
            FileEntry file,
            string path,
            long start,
            string label,
            string copyPath,
            long copySize,
            string? source,
            Outcome outcome)
        {
            var uri = Files.FileUri(fetch.ReleaseRoot, copyPath);
            var side = path + CopySuffix;
            var answer = new Answer();
            var routine = StartTransfer(file, start, label, uri, side, copySize, ResumePath(fetch.Cache, copyPath[HotTransferIndex.Directory.Length..]), answer);
            using var cancel = new CancellationTokenSource();
            Task? expand = null;
            try
            {
                // A damaged encrypted copy fails its decryption: like any other bad copy, the file then comes whole.
                yield return Caught(routine, outcome);
                if (outcome.Failure is not null)
                {
                    yield break;
                }

                var result = answer.Result;
                tally.EndTransfer(result?.BytesTransferred ?? 0);
                if (answer.Calls != 1 || result is not { Succeeded: true } || result.FinalUri is null
                    || !string.Equals(result.FinalUri.AbsoluteUri, uri.AbsoluteUri, StringComparison.Ordinal))
                {
                    outcome.Failure = new IOException(result?.Error ?? "İçerik aktarımı tek başarılı sonuç vermedi.");
                    yield break;
                }

                expand = Task.Run(() => HotZstd.Decompress(side, path, source, file.Size, cancel.Token), CancellationToken.None);
                while (!expand.IsCompleted)
                {
                    yield return null;
                }

                if (expand.Exception?.InnerException is { } failure)
                {
                    outcome.Failure = failure;
                    yield break;
                }

                tally.Report(HotContentProgressPhase.Verifying, start + file.Size, label);
                yield return Files.VerifyFile(path, file, null, outcome);
            }
            finally
            {
                if (expand is { IsCompleted: false })
                {
                    // The worker stops at its next slice; the files it writes must be closed before anyone removes them.
                    cancel.Cancel();
                    expand.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
                }

                Files.DeleteQuietly(side);
                if (outcome.Failure is not null || expand is not { IsCompletedSuccessfully: true })
                {
                    Files.DeleteQuietly(path);
                }
            }
        }

        /// <summary>
        /// The routine that receives <paramref name="uri"/> (<paramref name="bytes"/> long, at most the file's signed size)
        /// into <paramref name="destination"/> through <paramref name="resumePath"/>; progress shows its share of the file.
        /// </summary>
        private IEnumerator StartTransfer(FileEntry file, long start, string label, Uri uri, string destination, long bytes, string resumePath, Answer answer)
        {
            tally.Report(HotContentProgressPhase.Downloading, start, label);
            var transfer = new HotCodeTransferRequest(
                uri,
                destination,
                file.Size,
                HotReleasePaths.FileTimeoutSeconds,
                received =>
                {
                    tally.CurrentTransfer = received;
                    var share = bytes > 0 ? (long)(Math.Clamp(received, 0, bytes) * (double)file.Size / bytes) : 0;
                    tally.Report(HotContentProgressPhase.Downloading, start + share, label);
                },
                resumePath);
            return transport.Download(transfer, result =>
            {
                answer.Result = result;
                answer.Calls++;
            }) ?? throw new InvalidDataException("İçerik taşıyıcısı işlem üretmedi.");
        }

        /// <summary>Reads the release's transfer index once; a missing or unusable one offers nothing (and an unusable one says so).</summary>
        private IEnumerator ReadIndex()
        {
            fetch.Index = HotTransferIndex.Empty;
            var uri = Files.FileUri(fetch.ReleaseRoot, HotTransferIndex.FileName);
            var path = Path.Combine(fetch.Staging, "." + HotTransferIndex.FileName);
            var answer = new Answer();
            var routine = transport.Download(
                new HotCodeTransferRequest(uri, path, HotTransferIndex.MaxBytes, HotReleasePaths.DescriptorTimeoutSeconds),
                result =>
                {
                    answer.Result = result;
                    answer.Calls++;
                });
            if (routine is null)
            {
                yield break;
            }

            try
            {
                var caught = new Outcome();
                yield return Caught(routine, caught);
                var failure = caught.Failure;

                // No index (an older publisher) is the usual case and needs no word.
                if (failure is null && answer is { Calls: 1, Result: { Succeeded: true, FinalUri: { } answered } }
                    && string.Equals(answered.AbsoluteUri, uri.AbsoluteUri, StringComparison.Ordinal))
                {
                    try
                    {
                        fetch.Index = HotTransferIndex.Read(File.ReadAllBytes(path), fetch.Content);
                    }
                    catch (Exception e) when (e is InvalidDataException or IOException)
                    {
                        failure = e;
                    }
                }

                if (failure is not null)
                {
                    Log.Warning("[RodUvizuvav] " + HotTransferIndex.FileName + " kullanılamadı (" + failure.Message + "); dosyalar tam indiriliyor.");
                }
            }
            finally
            {
                Files.DeleteQuietly(path);
            }
        }

        /// <summary>Runs <paramref name="routine"/> to its end, recording a failure of the data or the transfer instead of raising it.</summary>
        private static IEnumerator Caught(IEnumerator routine, Outcome outcome)
        {
            using var flat = new HotRoutineFlattener(routine, "İçerik iterator döngüsü.");
            while (true)
            {
                bool more;
                try
                {
                    more = flat.MoveNext();
                }
                catch (Exception e) when (e is InvalidDataException or IOException or CryptographicException)
                {
                    outcome.Failure = e;
                    yield break;
                }

                if (!more)
                {
                    yield break;
                }

                yield return flat.Current;
            }
        }

        private static string ResumePath(string cache, string name) => HotResumeFolder.PathOf(cache, name);

        /// <summary>
        /// Moves the files <paramref name="context"/> fetched and verified into the resume folder before a failed attempt's
        /// staging goes, so the next attempt checks them again instead of downloading them again.
        /// </summary>
        public static void KeepFetched(FetchContext context)
        {
            foreach (var (path, sha256) in context.Fetched)
            {
                try
                {
                    HotPrivateFiles.CreateDirectory(ResumePath(context.Cache, string.Empty));
                    File.Move(path, ResumePath(context.Cache, sha256 + KeptSuffix), overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Not kept: the next attempt downloads the file again.
                }
            }
        }

        /// <summary>Keeps in the resume folder only what the files of <paramref name="content"/> can use.</summary>
        public static void PruneResume(string cache, HotVerifiedContent content)
        {
            var digests = content.Files.Select(file => file.Sha256).ToHashSet(StringComparer.Ordinal);
            HotResumeFolder.Prune(cache, name =>
                name.Length >= 64 && (digests.Contains(name[..64]) || (name.Length >= 129 && name[64] == '-' && digests.Contains(name[65..129]))));
        }
    }
}
