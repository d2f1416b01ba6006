using System.Security.Cryptography;

namespace Zavo.Shell.Content;

/// <summary>SHA-256 of content files, read in fixed blocks through one buffer that is reused for every file.</summary>
internal sealed class HotContentHasher : IDisposable
{
    /// <summary>Bytes read per block.</summary>
    public const int BlockBytes = 65536;

    private readonly byte[] _buffer = GC.AllocateUninitializedArray<byte>(BlockBytes);
    private readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>Opens a file for reading with others; the blocks are the only buffer, so the stream gets none of its own.</summary>
    public static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);

    /// <summary>Reads and hashes the next block; returns its length, 0 at the end of the stream.</summary>
    public int HashBlock(Stream stream)
    {
        var read = stream.Read(_buffer, 0, BlockBytes);
        _sha256.AppendData(_buffer, 0, read);
        return read;
    }

    /// <summary>The digest of everything hashed since the last call, as 64 lower-case hexadecimal digits; starts over.</summary>
    public string Finish() => Convert.ToHexStringLower(_sha256.GetHashAndReset());

    public void Dispose() => _sha256.Dispose();
}
