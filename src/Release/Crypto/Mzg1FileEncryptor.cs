using System.Security.Cryptography;
using Zavo.Shell.Crypto;
using Zavo.Shell.Platform;

namespace Zavo.Release.Crypto;

/// <summary>Writes the MZG1 container of one release file, streaming, so memory stays fixed whatever the size.</summary>
public static class Mzg1FileEncryptor
{
    private const int ChunkBytes = Mzg1Decryptor.BufferBytes;

    /// <summary>
    /// Encrypts <paramref name="plainPath"/> under keys derived from <paramref name="releaseKey"/> and
    /// <paramref name="releasePath"/> (the file's '/'-separated path below the release root) into
    /// <paramref name="cipherPath"/>, through a temporary file renamed into place. Returns the container's length.
    /// </summary>
    public static long Encrypt(string plainPath, string cipherPath, byte[] releaseKey, string releasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(plainPath);
        ArgumentException.ThrowIfNullOrEmpty(cipherPath);
        HotMzg1.DeriveFileKeys(releaseKey, releasePath, out var encKey, out var macKey);
        var tempPath = cipherPath + ".tmp-" + SystemHotRandom.Instance.NewName();
        try
        {
            long length;
            using (var input = new FileStream(plainPath, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, FileOptions.SequentialScan))
            using (var output = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkBytes, FileOptions.SequentialScan))
            {
                WriteContainer(input, output, encKey, macKey);
                output.Flush(flushToDisk: true);
                length = output.Length;
            }

            File.Move(tempPath, cipherPath, overwrite: true);
            return length;
        }
        catch
        {
            DeleteQuietly(tempPath);
            throw;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(encKey);
            CryptographicOperations.ZeroMemory(macKey);
        }
    }

    private static void WriteContainer(FileStream input, FileStream output, byte[] encKey, byte[] macKey)
    {
        var iv = RandomNumberGenerator.GetBytes(HotMzg1.IvLength);
        output.Write(HotMzg1.Magic);
        output.Write(iv);

        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, macKey);
        hmac.AppendData(iv);
        using var aes = Aes.Create();
        using var encryptor = aes.CreateEncryptor(encKey, iv);
        var chunk = new byte[ChunkBytes];
        var cipher = new byte[ChunkBytes];
        while (true)
        {
            // Whole chunks go through the running transform; the short (possibly empty) last read gets the padding.
            var read = input.ReadAtLeast(chunk, ChunkBytes, throwOnEndOfStream: false);
            if (read < ChunkBytes)
            {
                var last = encryptor.TransformFinalBlock(chunk, 0, read);
                hmac.AppendData(last);
                output.Write(last);
                break;
            }

            var produced = encryptor.TransformBlock(chunk, 0, read, cipher, 0);
            hmac.AppendData(cipher, 0, produced);
            output.Write(cipher, 0, produced);
        }

        output.Write(hmac.GetHashAndReset());
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original failure is what the caller needs; a stray temporary only costs space.
        }
    }
}
