using System.Security.Cryptography;
using Zavo.Shell.Content;
using Zavo.Shell.Transfer;

namespace Zavo.Release.Building;

/// <summary>
/// Writes the smaller ways to fetch a release's content files: a zstd copy of a file where it saves at least a
/// tenth, and for every file that changed since one of the previous releases a delta from that release's version
/// (a zstd frame against the old file). Both lie below "transfer/" at paths made of digests and are listed in
/// the transfer index beside the descriptors. The plain content files are also copied aside, so the next
/// publish can make deltas from them.
/// </summary>
public sealed class TransferCopies
{
    /// <summary>zstd level of copies and deltas: well compressed, still quick for files of hundreds of MiB.</summary>
    public const int Level = 6;

    private readonly IReadOnlyList<string> _previous;
    private readonly List<HotTransferIndex.Document.FileEntry> _entries = [];

    /// <param name="previous">Plain content of earlier releases (laid out as release roots), newest first.</param>
    /// <param name="plainDirectory">A new directory that receives this release's plain content files.</param>
    public TransferCopies(IReadOnlyList<string> previous, string plainDirectory)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentException.ThrowIfNullOrEmpty(plainDirectory);
        _previous = previous;
        PlainDirectory = plainDirectory;
    }

    /// <summary>Where this release's plain content files are copied, for <see cref="ReleaseHistory.Keep"/>.</summary>
    public string PlainDirectory { get; }

    /// <summary>Receives one line per copy written, for progress output.</summary>
    public Action<string>? Progress { get; set; }

    /// <summary>
    /// Writes the copies of the plain files <paramref name="contentFiles"/> below <paramref name="releaseDirectory"/>;
    /// returns their release paths.
    /// </summary>
    public IReadOnlyList<string> Write(string releaseDirectory, IReadOnlyList<string> contentFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseDirectory);
        ArgumentNullException.ThrowIfNull(contentFiles);
        var written = new List<string>();
        foreach (var path in contentFiles)
        {
            var file = ReleaseFile.FullPath(releaseDirectory, path);
            var plain = ReleaseFile.FullPath(PlainDirectory, path);
            Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
            File.Copy(file, plain);
            var size = new FileInfo(file).Length;
            var sha256 = Sha256Of(file);
            var entry = new HotTransferIndex.Document.FileEntry { Path = path, Sha256 = sha256, Size = size, Deltas = [] };

            var compressed = HotTransferIndex.CompressedPath(sha256);
            if (TryWrite(releaseDirectory, file, null, compressed, size - (size / 10)) is { } compressedSize)
            {
                entry.Zstd = compressedSize;
                Add(written, compressed);
            }

            foreach (var old in _previous.Select(release => Previous(release, path)).OfType<string>())
            {
                var from = Sha256Of(old);
                if (from == sha256 || entry.Deltas.Exists(d => d?.From == from))
                {
                    continue;
                }

                var delta = HotTransferIndex.DeltaPath(from, sha256);
                if (TryWrite(releaseDirectory, file, old, delta, Math.Min(size - 1, entry.Zstd ?? size)) is { } deltaSize)
                {
                    entry.Deltas.Add(new HotTransferIndex.Document.DeltaEntry { From = from, FromSize = new FileInfo(old).Length, Size = deltaSize });
                    Add(written, delta);
                }
            }

            if (entry.Zstd is not null || entry.Deltas.Count > 0)
            {
                _entries.Add(entry);
            }
        }

        return written;
    }

    /// <summary>Writes the transfer index bound to the content payload digest <paramref name="contentPayloadSha256"/>; its release path, or none when nothing has a copy.</summary>
    public string? WriteIndex(string releaseDirectory, string contentPayloadSha256)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentPayloadSha256);
        if (_entries.Count == 0)
        {
            return null;
        }

        ReleaseFile.WriteNew(releaseDirectory, HotTransferIndex.FileName, HotTransferIndex.Write(contentPayloadSha256, _entries));
        return HotTransferIndex.FileName;
    }

    /// <summary>The earlier version of <paramref name="path"/> in a previous release: the same path, or for a bundle the same file name.</summary>
    private static string? Previous(string release, string path)
    {
        var same = ReleaseFile.FullPath(release, path);
        if (File.Exists(same))
        {
            return same;
        }

        var bundles = Path.Combine(release, "bundles");
        return path.StartsWith("bundles/", StringComparison.Ordinal) && Directory.Exists(bundles)
            ? Directory.EnumerateFiles(bundles, Path.GetFileName(path), SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
    }

    private static void Add(List<string> written, string path)
    {
        if (!written.Contains(path, StringComparer.Ordinal))
        {
            written.Add(path);
        }
    }

    private static string Sha256Of(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>Compresses <paramref name="file"/> (against <paramref name="reference"/>) to <paramref name="releasePath"/>; keeps it only when at most <paramref name="limit"/> bytes.</summary>
    private long? TryWrite(string releaseDirectory, string file, string? reference, string releasePath, long limit)
    {
        var target = ReleaseFile.FullPath(releaseDirectory, releasePath);
        if (File.Exists(target))
        {
            // Two paths with the same bytes share their copies; the index lists the copy once for each.
            var existing = new FileInfo(target).Length;
            return existing <= limit ? existing : null;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        HotZstd.Compress(file, target, reference, Level);
        var size = new FileInfo(target).Length;
        if (size > limit)
        {
            File.Delete(target);
            return null;
        }

        Progress?.Invoke($"Wrote {releasePath} ({size} bytes)");
        return size;
    }
}
