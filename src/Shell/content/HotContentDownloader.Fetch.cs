using System.Collections;
using System.Security.Cryptography;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Transfer;
using FileEntry = Zavo.Shell.Content.HotVerifiedContent.FileEntry;

namespace Zavo.Shell.Content;

/// <summary>
/// Fetching one file from the server: a delta against an older copy held in the cache, or a zstd copy, when the
/// release's transfer index offers one; otherwise, or when that copy fails in any way, the whole file. Whole files
/// and copies are received through resumable partial files in the cache's ".resume" folder.
/// </summary>
public sealed partial class HotContentDownloader
{
    /// <summary>Folder below the cache root holding partial transfers of the release being installed.</summary>
    public const string ResumeDirectory = ".resume";

    private const string CopySuffix = ".zst";

    /// <summary>Brings <paramref name="file"/> into <paramref name="path"/> from the server, verified.</summary>
    private IEnumerator FetchFile(FetchContext fetch, Tally tally, FileEntry file, string path, long start, string label)
    {
        if (fetch.Index is null)
        {
            yield return ReadIndex(fetch);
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
                yield return FetchCopy(fetch, tally, file, path, start, label, HotTransferIndex.DeltaPath(delta.Delta.From, file.Sha256), delta.Delta.Size, delta.Source, copy);
            }
            else if (copies.CompressedSize is { } size)
            {
                yield return FetchCopy(fetch, tally, file, path, start, label, HotTransferIndex.CompressedPath(file.Sha256), size, null, copy);
            }
            else
            {
                copy.Failure = new FileNotFoundException("Önbellekte kaynak sürüm yok.");
            }

            if (copy.Failure is null)
            {
                yield break;
            }

            if (delta.Source is not null || copies.CompressedSize is not null)
            {
                Log.Warning("[RodUvizuvav] " + file.Path + " kısa kopyası kullanılamadı (" + copy.Failure.Message + "); dosyanın tamamı indiriliyor.");
            }
        }

        var uri = FileUri(fetch.ReleaseRoot, file.Path);
        tally.Report(HotContentProgressPhase.Downloading, start, label);
        HotCodeTransferResult? result = null;
        var calls = 0;
        var transfer = new HotCodeTransferRequest(
            uri,
            path,
            file.Size,
            HotReleaseServer.FileTimeoutSeconds,
            received =>
            {
                tally.CurrentTransfer = received;
                tally.Report(HotContentProgressPhase.Downloading, start + Math.Clamp(received, 0, file.Size), label);
            },
            ResumePath(fetch.Cache, file.Sha256));
        yield return _transport.Download(transfer, answer =>
        {
            result = answer;
            calls++;
        }) ?? throw new InvalidDataException("İçerik taşıyıcısı işlem üretmedi.");

        tally.EndTransfer(result?.BytesTransferred ?? 0);
        var written = JudgeTransfer(uri, file, result, calls);
        tally.Report(HotContentProgressPhase.Verifying, start + written, label);
        var check = new Outcome();
        yield return VerifyFile(fetch.Hasher, fetch.Pacer, path, file, null, check);
        check.ThrowIfFailed();
    }

    /// <summary>
    /// Fetches the copy at <paramref name="copyPath"/> (at most the file's signed size), expands it on a worker into
    /// <paramref name="path"/>, against <paramref name="source"/> for a delta, and verifies the result. Every failure
    /// is recorded in <paramref name="outcome"/>, and then nothing is left at <paramref name="path"/>.
    /// </summary>
    private IEnumerator FetchCopy(
        FetchContext fetch,
        Tally tally,
        FileEntry file,
        string path,
        long start,
        string label,
        string copyPath,
        long copySize,
        string? source,
        Outcome outcome)
    {
        var uri = FileUri(fetch.ReleaseRoot, copyPath);
        var side = path + CopySuffix;
        tally.Report(HotContentProgressPhase.Downloading, start, label);
        HotCodeTransferResult? result = null;
        var calls = 0;
        var transfer = new HotCodeTransferRequest(
            uri,
            side,
            file.Size,
            HotReleaseServer.FileTimeoutSeconds,
            received =>
            {
                tally.CurrentTransfer = received;
                tally.Report(HotContentProgressPhase.Downloading, start + (long)(Math.Clamp(received, 0, copySize) * (double)file.Size / copySize), label);
            },
            ResumePath(fetch.Cache, copyPath[HotTransferIndex.Directory.Length..]));
        var routine = _transport.Download(transfer, answer =>
        {
            result = answer;
            calls++;
        }) ?? throw new InvalidDataException("İçerik taşıyıcısı işlem üretmedi.");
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

            tally.EndTransfer(result?.BytesTransferred ?? 0);
            if (calls != 1 || result is not { Succeeded: true } || result.FinalUri is null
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
            yield return VerifyFile(fetch.Hasher, fetch.Pacer, path, file, null, outcome);
        }
        finally
        {
            if (expand is { IsCompleted: false })
            {
                // The worker stops at its next slice; the files it writes must be closed before anyone removes them.
                cancel.Cancel();
                expand.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
            }

            DeleteQuietly(side);
            if (outcome.Failure is not null || expand is not { IsCompletedSuccessfully: true })
            {
                DeleteQuietly(path);
            }
        }
    }

    /// <summary>Reads the release's transfer index once; a missing or unusable one offers nothing (and an unusable one says so).</summary>
    private IEnumerator ReadIndex(FetchContext fetch)
    {
        fetch.Index = HotTransferIndex.Empty;
        var uri = FileUri(fetch.ReleaseRoot, HotTransferIndex.FileName);
        var path = Path.Combine(fetch.Staging, "." + HotTransferIndex.FileName);
        HotCodeTransferResult? result = null;
        var calls = 0;
        var routine = _transport.Download(
            new HotCodeTransferRequest(uri, path, HotTransferIndex.MaxBytes, HotReleaseServer.DescriptorTimeoutSeconds),
            answer =>
            {
                result = answer;
                calls++;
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
            if (failure is null && calls == 1 && result is { Succeeded: true, FinalUri: not null }
                && string.Equals(result.FinalUri.AbsoluteUri, uri.AbsoluteUri, StringComparison.Ordinal))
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
            DeleteQuietly(path);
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

    private static string ResumePath(string cache, string name) => Path.Combine(cache, ResumeDirectory, name);

    /// <summary>
    /// Keeps in the resume folder only what the files of <paramref name="content"/> can use: partial files of other
    /// releases would otherwise pile up, since a release that is never installed never clears them.
    /// </summary>
    private static void PruneResume(string cache, HotVerifiedContent? content)
    {
        var folder = Path.Combine(cache, ResumeDirectory);
        if (!Directory.Exists(folder))
        {
            return;
        }

        var digests = content?.Files.Select(file => file.Sha256).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            var name = Path.GetFileName(entry);
            if (name.Length >= 64 && (digests.Contains(name[..64]) || (name.Length >= 129 && name[64] == '-' && digests.Contains(name[65..129]))))
            {
                continue;
            }

            if (Directory.Exists(entry))
            {
                DeleteTreeQuietly(entry);
            }
            else
            {
                DeleteQuietly(entry);
            }
        }
    }

    private static void DeleteTreeQuietly(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next download.
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file left in staging goes with the staging directory.
        }
    }
}
