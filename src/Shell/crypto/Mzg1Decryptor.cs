using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Crypto;

/// <summary>
/// Decrypts one MZG1 container into one plaintext file in bounded steps, so a large file can be spread
/// over many frames. Plaintext goes to a temporary file beside the output and is renamed into place only
/// after the tag and the padding checked out; on any failure or early disposal nothing is left behind.
/// </summary>
public sealed class Mzg1Decryptor : IDisposable
{
    /// <summary>The unit of a step: a step does at least this much ciphertext and ends on a multiple of it.</summary>
    public const int BufferBytes = 65536;

    // Ciphertext read and decrypted at a time within a step: a whole number of chunks, large enough that handing
    // the tag's share to a worker costs next to nothing.
    private const int SliceBytes = 16 * BufferBytes;

    // Slices whose tag share may still be running while this thread reads and decrypts the next ones.
    private const int RingSlices = 4;

    // The decryptor's output lags its input by one held-back block, so one slice can yield up to a block more.
    private const int PlainBufferBytes = SliceBytes + (2 * HotMzg1.BlockLength);

    private readonly string _plainPath;
    private readonly string _tempPath;
    private readonly long _maxPlain;
    private readonly IHotStorage _storage;
    private byte[]? _ring = ArrayPool<byte>.Shared.Rent(RingSlices * SliceBytes);
    private byte[]? _plain = ArrayPool<byte>.Shared.Rent(PlainBufferBytes);
    private readonly Mzg1TagWorker _tag = new(SliceBytes, RingSlices);
    private FileStream? _input;
    private FileStream? _output;
    private IHotWriteBehind? _writeBehind;
    private Aes? _aes;
    private ICryptoTransform? _decryptor;
    private IncrementalHash? _hmac;
    private long _remaining;
    private bool _done;
    private bool _failed;
    private bool _createdOutput;

    /// <summary>
    /// Opens and checks the container and creates the temporary output beside <paramref name="plainPath"/>.
    /// <paramref name="releasePath"/> is the file's path below the release root, '/'-separated and percent-decoded;
    /// the file keys depend on it, so a renamed file fails its tag check.
    /// </summary>
    /// <exception cref="InvalidDataException">The container is malformed, or the keys could not be set up.</exception>
    /// <exception cref="IOException">The container is missing, or <paramref name="plainPath"/> already exists.</exception>
    public Mzg1Decryptor(
        string cipherPath,
        string plainPath,
        byte[] releaseKey,
        string releasePath,
        long maxPlainBytes,
        IHotStorage? storage = null,
        IHotRandom? random = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(cipherPath);
        ArgumentException.ThrowIfNullOrEmpty(plainPath);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPlainBytes);
        _plainPath = plainPath;
        _tempPath = plainPath + ".tmp-" + (random ?? SystemHotRandom.Instance).NewName();
        _maxPlain = maxPlainBytes;
        _storage = storage ?? LocalHotStorage.Instance;

        try
        {
            Open(cipherPath, releaseKey, releasePath);
        }
        catch (Exception ex)
        {
            throw Fail(ex);
        }
    }

    /// <summary>Plaintext bytes produced so far; the whole plaintext once <see cref="Completed"/>.</summary>
    public long PlainBytes { get; private set; }

    /// <summary>Whether the output is complete, authenticated, flushed and in place.</summary>
    public bool Completed => _done;

    /// <summary>
    /// Decrypts about <paramref name="budgetBytes"/> of ciphertext (at least one chunk, stopping at the first
    /// chunk boundary at or after the budget). True once the file is finished.
    /// </summary>
    /// <exception cref="InvalidOperationException">An earlier step failed, or the decryptor was disposed.</exception>
    public bool Step(long budgetBytes)
    {
        if (_done)
        {
            return true;
        }

        if (_failed)
        {
            throw new InvalidOperationException("Çözücü başarısız oldu.");
        }

        try
        {
            return Advance(Math.Max(BufferBytes, budgetBytes));
        }
        catch (Exception ex)
        {
            throw Fail(ex);
        }
    }

    public void Dispose()
    {
        if (_done)
        {
            Release();
        }
        else
        {
            Abort();
        }
    }

    private void Open(string cipherPath, byte[] releaseKey, string releasePath)
    {
        HotMzg1.DeriveFileKeys(releaseKey, releasePath, out var encKey, out var macKey);
        try
        {
            _input = new FileStream(cipherPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            var length = _input.Length;
            if (!HotMzg1.IsWellFormedLength(length))
            {
                throw new InvalidDataException("Yama dosyası biçimi geçersiz.");
            }

            var header = _ring.AsSpan(0, HotMzg1.HeaderLength);
            if (_input.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                || !header[..HotMzg1.Magic.Length].SequenceEqual(HotMzg1.Magic))
            {
                throw new InvalidDataException("Yama dosyası şifreli biçimde değil.");
            }

            var iv = header[HotMzg1.Magic.Length..].ToArray();
            _hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, macKey);
            _hmac.AppendData(iv);
            _aes = Aes.Create();
            _aes.Mode = CipherMode.CBC;
            _aes.Padding = PaddingMode.PKCS7;
            _decryptor = _aes.CreateDecryptor(encKey, iv);
            _remaining = length - HotMzg1.HeaderLength - HotMzg1.TagLength;

            // The final name is only tested here; the rename at the end refuses to replace a file that appeared since.
            if (Path.Exists(_plainPath))
            {
                throw new IOException($"Çıktı dosyası zaten var: {_plainPath}");
            }

            _output = HotPrivateFiles.Open(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.SequentialScan);
            _createdOutput = true;
            _writeBehind = _storage.StartWriteBehind(_output);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(encKey);
            CryptographicOperations.ZeroMemory(macKey);
        }
    }

    // The tag runs over the ciphertext on a worker, trailing this thread by up to a ring of slices while it reads,
    // decrypts and writes the next ones, so a step costs about the longer of the two rather than their sum and the
    // two threads meet once a step rather than once a slice. No slice crosses a step.
    private bool Advance(long budget)
    {
        var input = _input!;
        var hmac = _hmac!;
        var ring = _ring!;
        try
        {
            for (var length = NextSlice(budget); length > 0; length = NextSlice(budget))
            {
                var offset = _tag.NextSlot() * SliceBytes;
                ReadExactly(input, ring.AsSpan(offset, length));
                _tag.Post(hmac, ring, length);
                var produced = _decryptor!.TransformBlock(ring, offset, length, _plain!, 0);
                Write(_plain.AsSpan(0, produced));
                _remaining -= length;
                budget -= length;
            }
        }
        finally
        {
            // The worker must be done with the ring before it is read into again or given back.
            _tag.WaitAll();
        }

        _tag.ThrowIfFailed();
        if (_remaining > 0)
        {
            return false;
        }

        var tag = ring.AsSpan(0, HotMzg1.TagLength);
        ReadExactly(input, tag);
        Span<byte> computed = stackalloc byte[HotMzg1.TagLength];
        hmac.GetHashAndReset(computed);
        if (!CryptographicOperations.FixedTimeEquals(computed, tag))
        {
            throw new InvalidDataException("Yama dosyası bütünlük doğrulaması başarısız.");
        }

        // Padding is judged only after the tag, so a forged container learns nothing from how it failed.
        Write(_decryptor!.TransformFinalBlock([], 0, 0));

        // Most of the plaintext is already on its way to the device: the flush waits for the rest.
        var output = _output!;
        output.Flush();
        _writeBehind!.FlushToDevice();
        _writeBehind.Dispose();
        _writeBehind = null;
        output.Dispose();
        _output = null;
        File.Move(_tempPath, _plainPath, overwrite: false);
        _done = true;
        Release();
        return true;
    }

    // The next slice of ciphertext: up to the next chunk boundary at or after the budget, at most a slice.
    private int NextSlice(long budget) =>
        budget <= 0 ? 0 : (int)Math.Min(Math.Min(((budget - 1) / BufferBytes) + 1, SliceBytes / BufferBytes) * BufferBytes, _remaining);

    private static void ReadExactly(FileStream input, Span<byte> buffer)
    {
        if (input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
        {
            throw new InvalidDataException("Yama dosyası kısaldı.");
        }
    }

    private void Write(ReadOnlySpan<byte> plain)
    {
        if (plain.Length > _maxPlain - PlainBytes)
        {
            throw new InvalidDataException("Yama dosyası boyut sınırını aştı.");
        }

        _output!.Write(plain);
        PlainBytes += plain.Length;
        _writeBehind!.Written(PlainBytes);
    }

    private void Abort()
    {
        _failed = true;
        Release();
        if (!_done && _createdOutput)
        {
            try
            {
                File.Delete(_tempPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The temporary name is random and never read back; a leftover only costs space.
            }
        }
    }

    private void Release()
    {
        _input?.Dispose();
        _input = null;

        // Stopped before the file it writes is closed.
        _writeBehind?.Dispose();
        _writeBehind = null;
        _output?.Dispose();
        _output = null;
        _decryptor?.Dispose();
        _decryptor = null;
        _aes?.Dispose();
        _aes = null;
        _hmac?.Dispose();
        _hmac = null;
        Return(ref _ring);
        Return(ref _plain);
    }

    private static void Return(ref byte[]? buffer)
    {
        if (buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
    }

    // Integrity, I/O and access failures keep their kind (and stack); anything else means the keys or the
    // cipher refused the data, which the caller treats as a damaged file.
    private Exception Fail(Exception ex)
    {
        Abort();
        if (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            ExceptionDispatchInfo.Throw(ex);
        }

        return new InvalidDataException("Yama dosyası çözülemedi.", ex);
    }
}
