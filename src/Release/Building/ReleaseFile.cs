using System.Security.Cryptography;

namespace Zavo.Release.Building;

/// <summary>Maps release paths ('/'-separated, below the release root) to files in a release directory.</summary>
internal static class ReleaseFile
{
    private const int CopyBufferBytes = 1 << 20;

    /// <summary>The file of <paramref name="releasePath"/> in <paramref name="releaseDirectory"/>.</summary>
    public static string FullPath(string releaseDirectory, string releasePath) =>
        Path.Combine(releaseDirectory, releasePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a new file (never one that exists) and flushes it to the device; returns its size and SHA-256.</summary>
    public static (long Size, string Sha256) WriteNew(string releaseDirectory, string releasePath, byte[] bytes)
    {
        using var stream = CreateNew(releaseDirectory, releasePath);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
        return (bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// Copies <paramref name="sourceFile"/> into a new file of the release, hashing while it copies so the bytes
    /// are read once and never held whole; returns the size and SHA-256 of what was written.
    /// </summary>
    public static (long Size, string Sha256) CopyNew(string releaseDirectory, string releasePath, string sourceFile)
    {
        using var input = new FileStream(sourceFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        ContentSizeLimit.Check(releasePath, input.Length);
        using var output = CreateNew(releaseDirectory, releasePath);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[CopyBufferBytes];
        long size = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
            size += read;
            ContentSizeLimit.Check(releasePath, size);
        }

        output.Flush(flushToDisk: true);
        return (size, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }

    private static FileStream CreateNew(string releaseDirectory, string releasePath)
    {
        var full = FullPath(releaseDirectory, releasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
    }
}
