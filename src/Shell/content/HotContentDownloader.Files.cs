using System.Collections;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;
using FileEntry = Zavo.Shell.Content.HotVerifiedContent.FileEntry;

namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>Addresses and paths of release files, and their verification and copying in slices of <see cref="PauseBytes"/>.</summary>
    private static class Files
    {
        public static void CheckReleaseRoot(Uri root)
        {
            if (!HotHttpsAddress.IsRelease(root, directory: true))
            {
                throw new InvalidDataException("İçerik release adresi yönlendirmesiz HTTPS dizini olmalı.");
            }
        }

        /// <summary>The file at '/'-separated <paramref name="relative"/> below <paramref name="root"/>, which it must not leave.</summary>
        public static string FilePath(string root, string relative)
        {
            var absolute = Path.GetFullPath(root);
            var prefix = absolute.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Join(absolute, relative.Replace('/', Path.DirectorySeparatorChar)));
            if (!full.StartsWith(prefix, StringComparison.Ordinal))
            {
                throw new InvalidDataException("İçerik dosyası cache kökü dışında.");
            }

            return full;
        }

        /// <summary>The address of a release file: every segment escaped, resolved below the release root and checked to stay there.</summary>
        public static Uri FileUri(Uri root, string path)
        {
            var resolved = new Uri(root, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
            if (!string.Equals(resolved.Scheme, root.Scheme, StringComparison.Ordinal)
                || !string.Equals(resolved.IdnHost, root.IdnHost, StringComparison.Ordinal)
                || resolved.Port != root.Port
                || !resolved.AbsolutePath.StartsWith(root.AbsolutePath, StringComparison.Ordinal))
            {
                throw new InvalidDataException("İçerik dosyası HTTPS release kökü dışında.");
            }

            return resolved;
        }

        /// <summary>
        /// Proves the file has the expected size and SHA-256, hashed on a worker while the frames go on; a bad or
        /// unreadable file is recorded in <paramref name="outcome"/>, never raised.
        /// </summary>
        public static IEnumerator VerifyFile(string path, FileEntry expected, Action<long>? hashed, Outcome outcome) =>
            VerifyFiles([(path, expected)], total => hashed?.Invoke(total), (_, failure) => outcome.Failure = failure);

        /// <summary>
        /// Hashes the files over every core while the frames go on, telling <paramref name="hashed"/> the bytes hashed
        /// so far in every frame they grew; <paramref name="failed"/> hears of the first file in list order that failed, if any.
        /// Files that were all hashed ahead and are unchanged since are judged at once, without a frame's wait for a worker.
        /// Disposed early, the routine waits for the workers to stop at their next block.
        /// </summary>
        public static IEnumerator VerifyFiles(IReadOnlyList<(string Path, FileEntry File)> files, Action<long> hashed, Action<int, Exception> failed)
        {
            if (HotContentHasher.TakeAllRemembered([.. files.Select(item => (item.Path, item.File.Size))]) is { } digests)
            {
                hashed(digests.Sum(digest => digest.Total));
                for (var i = 0; i < files.Count; i++)
                {
                    if (Judge(files[i].File, digests[i]) is { } refused)
                    {
                        failed(i, refused);
                        yield break;
                    }
                }

                yield break;
            }

            long done = 0;
            using var cancel = new CancellationTokenSource();
            var work = Task.Run(
                () => HotContentHasher.VerifyAll(
                    [.. files.Select(item => (item.Path, item.File.Size))],
                    (i, digest) => Judge(files[i].File, digest),
                    read => Interlocked.Add(ref done, read),
                    cancel.Token),
                CancellationToken.None);
            try
            {
                long told = 0;
                while (!work.IsCompleted)
                {
                    var now = Interlocked.Read(ref done);
                    if (now != told)
                    {
                        told = now;
                        hashed(now);
                    }

                    yield return null;
                }
            }
            finally
            {
                if (!work.IsCompleted)
                {
                    cancel.Cancel();
                    work.ContinueWith(static _ => { }, TaskScheduler.Default).Wait(CancellationToken.None);
                }
            }

            var (index, failure) = work.GetAwaiter().GetResult();
            if (failure is not null)
            {
                failed(index, failure);
            }
        }

        private static InvalidDataException? Judge(FileEntry expected, HotContentHasher.FileDigest digest)
        {
            if (digest.Length != expected.Size)
            {
                return new InvalidDataException("İçerik dosya boyutu uyuşmuyor: " + expected.Path);
            }

            if (digest.Total > expected.Size)
            {
                return new InvalidDataException("İçerik dosyası doğrulama sırasında büyüdü.");
            }

            return digest.Matches(expected.Size, expected.Sha256) ? null : new InvalidDataException("İçerik dosya SHA-256 değeri uyuşmuyor: " + expected.Path);
        }

        /// <summary>
        /// Runs <paramref name="block"/> (which returns the bytes it handled, 0 at the end) until the pacer asks for a
        /// <paramref name="pause"/>; <paramref name="ended"/> at the end of the stream or once past <paramref name="limit"/>.
        /// </summary>
        private static long Slice(Func<int> block, long limit, long total, Pacer pacer, out bool ended, out bool pause)
        {
            // Work stops one block past the signed size, so a file that grows meanwhile costs no more than that.
            while (total <= limit)
            {
                var read = block();
                if (read == 0)
                {
                    break;
                }

                total += read;
                if (pacer.Take(read))
                {
                    pause = true;
                    ended = total > limit;
                    return total;
                }
            }

            pause = false;
            ended = true;
            return total;
        }

        /// <summary>Copies <paramref name="source"/> over <paramref name="target"/>, giving the frame back whenever the pacer says; a failure is recorded, never raised.</summary>
        public static IEnumerator CopyFile(string source, string target, long size, byte[] buffer, Pacer pacer, Outcome outcome)
        {
            FileStream from;
            FileStream to;
            try
            {
                from = HotContentHasher.OpenRead(source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                outcome.Failure = e;
                yield break;
            }

            try
            {
                try
                {
                    to = HotPrivateFiles.Open(target, FileMode.Create, FileAccess.Write, FileShare.None, 0);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    outcome.Failure = e;
                    yield break;
                }

                try
                {
                    long copied = 0;
                    while (true)
                    {
                        bool ended;
                        bool pause;
                        try
                        {
                            copied = Slice(
                                () =>
                                {
                                    var read = from.Read(buffer, 0, buffer.Length);
                                    to.Write(buffer, 0, read);
                                    return read;
                                },
                                size,
                                copied,
                                pacer,
                                out ended,
                                out pause);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            outcome.Failure = e;
                            yield break;
                        }

                        if (pause)
                        {
                            yield return null;
                        }

                        if (ended)
                        {
                            break;
                        }
                    }
                }
                finally
                {
                    to.Dispose();
                }
            }
            finally
            {
                from.Dispose();
            }
        }

        public static void DeleteQuietly(string path)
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
}
