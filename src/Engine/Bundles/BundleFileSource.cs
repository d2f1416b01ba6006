using System.Security.Cryptography;

namespace Zavo.Engine.Bundles;

/// <summary>
/// An asset's bytes kept in a file until a bundle is written, with the length and SHA-256 the bundle's table of
/// contents records, so a writer never holds large assets in memory.
/// </summary>
public sealed class BundleFileSource
{
    private const int BufferBytes = 1 << 20;

    private BundleFileSource(string path, long length, byte[] sha256)
    {
        Path = path;
        Length = length;
        Sha256 = sha256;
    }

    /// <summary>The file the bytes are read from.</summary>
    public string Path { get; }

    public long Length { get; }

    /// <summary>The SHA-256 of the file's bytes as they were read once here.</summary>
    public ReadOnlyMemory<byte> Sha256 { get; }

    /// <summary>Reads <paramref name="path"/> once, streaming, for its length and SHA-256.</summary>
    public static BundleFileSource Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[BufferBytes];
        long length = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            length += read;
        }

        return new BundleFileSource(System.IO.Path.GetFullPath(path), length, hash.GetHashAndReset());
    }

    /// <summary>Copies the file's bytes to <paramref name="output"/>.</summary>
    /// <exception cref="IOException">The file's length changed since it was read here.</exception>
    internal void CopyTo(Stream output)
    {
        using var input = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[BufferBytes];
        long copied = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            copied += read;
            if (copied > Length)
            {
                break;
            }

            output.Write(buffer, 0, read);
        }

        if (copied != Length)
        {
            throw new IOException($"{Path} changed while the bundle was written ({Length} bytes when added).");
        }
    }
}
