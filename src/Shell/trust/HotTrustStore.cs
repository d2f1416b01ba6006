using System.Text;
using System.Text.Json;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Trust;

/// <summary>
/// The newest trusted version of the trust document on the device, kept as the chain of envelopes that leads
/// to it from the built-in key, so every read checks it all again. Written as the journal is: a temporary
/// beside the file, flushed, renamed over it; no link on the way is followed; no absolute path is stored, so
/// the data directory may move.
/// </summary>
public sealed partial class HotTrustStore
{
    /// <summary>The only record schema this client reads and writes.</summary>
    public const int Schema = 1;

    /// <summary>Most versions the stored chain may hold.</summary>
    public const int MaxStoredVersions = 128;

    /// <summary>Largest stored file.</summary>
    public const long MaxStoredBytes = ((long)MaxStoredVersions * HotTrustDocument.MaxEnvelopeBytes) + 65536;

    private const string TemporaryInfix = ".tmp-";

    // Invalid bytes must fail the read, not turn into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _path;
    private readonly string _directory;
    private readonly IHotStorage _storage;
    private readonly IHotRandom _random;

    /// <summary>A store at <paramref name="path"/>; construction touches no file.</summary>
    public HotTrustStore(string path, IHotStorage storage, IHotRandom random)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(random);
        _path = Path.GetFullPath(path);
        _directory = Path.GetDirectoryName(_path)!;
        _storage = storage;
        _random = random;
    }

    /// <summary>The trusted state the stored chain leads to from <paramref name="builtInKeyXml"/>; the built-in state without a file.</summary>
    /// <exception cref="InvalidDataException">The file is unreadable or a stored version no longer checks; the file is left in place.</exception>
    public HotTrustState Read(string builtInKeyXml)
    {
        RejectLinks();
        if (!File.Exists(_path))
        {
            return HotTrustState.FromBuiltInKey(builtInKeyXml);
        }

        Record? record;
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length is 0 or > MaxStoredBytes)
            {
                throw new InvalidDataException("Güven kaydı boyutu geçersiz.");
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            record = JsonSerializer.Deserialize<Record>(StrictUtf8.GetString(bytes));
        }
        catch (Exception e) when (e is IOException or JsonException or ArgumentException)
        {
            throw new InvalidDataException("Güven kaydı okunamadı; otomatik sıfırlanmadı.", e);
        }

        if (record is null || record.Schema != Schema || record.Chain is null || record.Chain.Count is 0 or > MaxStoredVersions)
        {
            throw new InvalidDataException("Güven kaydı şeması geçersiz.");
        }

        return HotTrustState.Walk(builtInKeyXml, record.Chain.Select(e => e ?? string.Empty));
    }

    /// <summary>Replaces the stored chain with the one of <paramref name="state"/>; the old file stays until the new one is on the device.</summary>
    /// <exception cref="InvalidDataException">The chain is too long, or a link lies on the way.</exception>
    public void Write(HotTrustState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Chain.Count > MaxStoredVersions)
        {
            throw new InvalidDataException("Güven kaydı sürüm sınırını aştı.");
        }

        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Record { Schema = Schema, Chain = state.Chain });
        HotPrivateFiles.CreateDirectory(_directory);
        RejectLinks();
        var temporary = _path + TemporaryInfix + _random.NewName();
        try
        {
            using (var stream = HotPrivateFiles.Open(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                _storage.FlushToDevice(stream);
            }

            File.Move(temporary, _path, overwrite: true);
            _storage.FlushDirectory(_directory);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private void RejectLinks()
    {
        if (_storage.IsSymbolicLink(_directory) || _storage.IsSymbolicLink(_path))
        {
            throw new InvalidDataException("Güven kaydı yolu sembolik bağlantı içeriyor.");
        }
    }
}
