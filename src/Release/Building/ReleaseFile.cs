using System.Security.Cryptography;

namespace Zavo.Release.Building;

/// <summary>Maps release paths ('/'-separated, below the release root) to files in a release directory.</summary>
internal static class ReleaseFile
{
    private const int CopyBufferBytes = 1 << 20;

    /// <summary>The lower-case hexadecimal SHA-256 of the rest of <paramref name="stream"/>, read in large chunks.</summary>
    public static string Sha256Of(Stream stream)
    {
        using var hashing = new HashingStream(null);
        stream.CopyTo(hashing, CopyBufferBytes);
        return hashing.Sha256();
    }

    /// <summary>The file of <paramref name="releasePath"/> in <paramref name="releaseDirectory"/>.</summary>
    public static string FullPath(string releaseDirectory, string releasePath) =>
        Path.Combine(releaseDirectory, releasePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Writes a new file (never one that exists); returns its size and SHA-256. A staged release is not flushed to
    /// the device file by file: what a crash leaves of it is discarded, and publishing makes each file durable.
    /// </summary>
    public static (long Size, string Sha256) WriteNew(string releaseDirectory, string releasePath, byte[] bytes)
    {
        using var stream = CreateNew(releaseDirectory, releasePath);
        stream.Write(bytes);
        return (bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// Copies <paramref name="sourceFile"/> into a new file of the release, hashing while it copies so the bytes
    /// are read once and never held whole; returns the size and SHA-256 of what was written.
    /// </summary>
    public static (long Size, string Sha256) CopyNew(string releaseDirectory, string releasePath, string sourceFile, Action<long>? written = null)
    {
        using var input = new FileStream(sourceFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        ContentSizeLimit.Check(releasePath, input.Length);
        using var output = CreateNew(releaseDirectory, releasePath);
        using var hashing = new HashingStream(output, written);
        input.CopyTo(hashing, CopyBufferBytes);
        return (hashing.Written, hashing.Sha256());
    }

    private static FileStream CreateNew(string releaseDirectory, string releasePath)
    {
        var full = FullPath(releaseDirectory, releasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
    }
}
