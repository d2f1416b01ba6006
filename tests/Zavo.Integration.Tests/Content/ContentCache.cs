using System.Security.Cryptography;
using Zavo.Shell.Content;

namespace Zavo.Integration.Tests.Content;

/// <summary>A temporary content cache for one test, removed afterwards, with ways to plant and inspect releases.</summary>
internal sealed class ContentCache : IDisposable
{
    public string Root { get; } = Path.Combine(Directory.CreateTempSubdirectory("zavo-content-cache-").FullName, "content");

    public string Release(long sequence) => Path.Combine(Root, "C" + sequence.ToString("D9", System.Globalization.CultureInfo.InvariantCulture));

    public string StagingParent => Path.Combine(Root, ".staging");

    /// <summary>Writes a release directory by hand: the files and, unless told otherwise, a marker (whose text is not checked by reuse).</summary>
    public string Plant(string directoryName, IEnumerable<(string Path, byte[] Content)> files, bool marker = true)
    {
        var root = Path.Combine(Root, directoryName);
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }

        if (marker)
        {
            File.WriteAllText(Path.Combine(root, HotContentDownloader.Marker), new string('0', 64));
        }

        return root;
    }

    /// <summary>Every file below the cache with a digest of its bytes, sorted: a snapshot to compare before and after.</summary>
    public string[] Snapshot() => Directory.Exists(Root)
        ? [.. Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f) + " " + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))))
            .Order(StringComparer.Ordinal)]
        : [];

    /// <summary>Directories below ".staging".</summary>
    public string[] StagingDirectories() => Directory.Exists(StagingParent) ? Directory.GetDirectories(StagingParent) : [];

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
}
