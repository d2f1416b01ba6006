using System.Collections;
using FileEntry = Zavo.Shell.Content.HotVerifiedContent.FileEntry;

namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>Files taken from older complete releases of the cache instead of the server.</summary>
    private static class Reuse
    {
        private const string BundlesPrefix = "bundles/";

        /// <summary>
        /// Files of complete older releases below <paramref name="cache"/> that may hold the file at
        /// <paramref name="relativePath"/>: newest release first, the same path, then for bundles any file of the
        /// same name below that release's "bundles" folder; each with length <paramref name="size"/>. Unreadable
        /// releases are left out; content is not checked here.
        /// </summary>
        public static IReadOnlyList<string> OnbellekAdaylari(string cache, string finalRoot, string relativePath, long size)
        {
            ArgumentNullException.ThrowIfNull(cache);
            ArgumentNullException.ThrowIfNull(finalRoot);
            ArgumentNullException.ThrowIfNull(relativePath);
            string[] releases;
            try
            {
                releases = [.. Directory.EnumerateDirectories(cache).Where(d => Path.GetFileName(d).StartsWith('C'))];
            }
            catch (Exception)
            {
                // A cache that cannot be listed offers nothing; the files are downloaded.
                return [];
            }

            Array.Sort(releases, StringComparer.Ordinal);
            Array.Reverse(releases);
            var own = Trimmed(finalRoot);
            var name = relativePath[(relativePath.LastIndexOf('/') + 1)..];
            var candidates = new List<string>();
            foreach (var release in releases)
            {
                try
                {
                    candidates.AddRange(CandidatesIn(release, own, relativePath, name, size));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable release is simply not a source.
                }
            }

            return candidates;
        }

        private static List<string> CandidatesIn(string release, string own, string relativePath, string name, long size)
        {
            var found = new List<string>();
            if (string.Equals(Trimmed(release), own, StringComparison.Ordinal) || !File.Exists(Path.Combine(release, Marker)))
            {
                return found;
            }

            var same = FilePath(release, relativePath);
            if (HasLength(same, size))
            {
                found.Add(same);
            }

            var bundles = Path.Combine(release, "bundles");
            if (relativePath.StartsWith(BundlesPrefix, StringComparison.Ordinal) && Directory.Exists(bundles))
            {
                found.AddRange(Directory.EnumerateFiles(bundles, "*", SearchOption.AllDirectories).Where(file =>
                    string.Equals(Path.GetFileName(file), name, StringComparison.Ordinal)
                    && !string.Equals(file, same, StringComparison.Ordinal)
                    && HasLength(file, size)));
            }

            return found;
        }

        private static string Trimmed(string path) =>
            Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

        private static bool HasLength(string path, long size)
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == size;
        }

        /// <summary>
        /// Copies the first candidate whose copy at <paramref name="hedef"/> has the expected size and SHA-256 and
        /// tells <paramref name="sonuc"/> where it came from; a copy that differs is deleted and the next one tried.
        /// With none left, <paramref name="sonuc"/> hears none and <paramref name="hedef"/> does not exist.
        /// </summary>
        public static IEnumerator OnbellektenKopyala(
            string cache,
            string finalRoot,
            FileEntry file,
            string hedef,
            Action<string?> sonuc,
            Action<long>? hashed,
            Pacer pacer,
            byte[] buffer)
        {
            foreach (var candidate in OnbellekAdaylari(cache, finalRoot, file.Path, file.Size))
            {
                hashed?.Invoke(0);
                var copy = new Outcome();
                yield return CopyFile(candidate, hedef, file.Size, buffer, pacer, copy);
                if (copy.Failure == null)
                {
                    var match = new Outcome();
                    yield return VerifyFile(hedef, file, hashed, match);
                    if (match.Failure == null)
                    {
                        sonuc(candidate);
                        yield break;
                    }
                }

                // A half-written or differing copy goes, also because the download creates the file anew.
                try
                {
                    File.Delete(hedef);
                }
                catch (IOException)
                {
                    // The download that follows fails on the file left behind, and says so.
                }
            }

            sonuc(null);
        }
    }
}
