using System.Security.Cryptography;
using System.Text.Json;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Trust;

/// <summary>
/// One trusted version of the release-signing keys, reached from the key built into the application by
/// checking every version after it in turn. Pure: the checks touch no file, network or clock.
/// </summary>
public sealed class HotTrustState
{
    private HotTrustState(long version, IReadOnlyList<string> keys, int threshold, IReadOnlyList<string> timestampKeys, IReadOnlyList<string> retired, IReadOnlyList<string> chain)
    {
        Version = version;
        Keys = keys;
        Threshold = threshold;
        TimestampKeys = timestampKeys;
        Retired = retired;
        Chain = chain;
    }

    /// <summary>The trusted version; <see cref="HotTrustDocument.BuiltInVersion"/> before any document.</summary>
    public long Version { get; }

    /// <summary>The release-signing keys of this version, each in canonical key text.</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>How many of <see cref="Keys"/> must sign the next version.</summary>
    public int Threshold { get; }

    /// <summary>The keys that sign timestamps; none before a document lists them.</summary>
    public IReadOnlyList<string> TimestampKeys { get; }

    /// <summary>Keys trusted by an earlier version and no longer: what they signed is authentic but not accepted.</summary>
    public IReadOnlyList<string> Retired { get; }

    /// <summary>The envelopes of every version after the built-in one, oldest first, exactly as checked.</summary>
    public IReadOnlyList<string> Chain { get; }

    /// <summary>The key-set text of <see cref="Keys"/>, for every place that verifies a release.</summary>
    public string KeysText => HotTrustedKeys.Join(Keys);

    /// <summary>The state before any document: the built-in key alone, one signature needed, no timestamp key.</summary>
    /// <exception cref="InvalidDataException">The built-in key is not a usable RSA public key.</exception>
    public static HotTrustState FromBuiltInKey(string builtInKeyXml)
    {
        ArgumentException.ThrowIfNullOrEmpty(builtInKeyXml);
        // The built-in key is taken at any size, as every verification has always taken it.
        var key = CanonicalOrRefuse(builtInKeyXml, "Yerleşik açık anahtar geçersiz.", 0);
        return new HotTrustState(HotTrustDocument.BuiltInVersion, [key], 1, [], [], []);
    }

    /// <summary>The state after <paramref name="chain"/>, each version checked against the one before.</summary>
    /// <exception cref="InvalidDataException">A version is refused.</exception>
    public static HotTrustState Walk(string builtInKeyXml, IEnumerable<string> chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        var state = FromBuiltInKey(builtInKeyXml);
        foreach (var envelope in chain)
        {
            state = state.Advance(envelope);
        }

        return state;
    }

    /// <summary>
    /// The next version, given its envelope: it must be exactly one above this one, list 1 to 16 distinct keys
    /// and a threshold within them, and carry signatures of this version's threshold of keys, of its own
    /// threshold of keys and of every key it adds, so nobody adds a key without holding it.
    /// </summary>
    /// <exception cref="InvalidDataException">The document is refused; this state is unchanged.</exception>
    public HotTrustState Advance(string? envelopeJson)
    {
        if (!SignedEnvelope.FitsInUtf8Bytes(envelopeJson, HotTrustDocument.MaxEnvelopeBytes))
        {
            throw new InvalidDataException("Güven belgesi boş veya boyut sınırını aşıyor.");
        }

        var (payload, signatures) = Open(envelopeJson);
        var document = SignedEnvelope.DecodePayload<HotTrustDocument>(payload, "Güven belgesi JSON geçersiz.");
        if (document is null || document.Schema != HotTrustDocument.TrustSchema)
        {
            throw new InvalidDataException("Güven belgesi şeması desteklenmiyor.");
        }

        if (document.Version != Version + 1)
        {
            throw new InvalidDataException("Güven belgesi sürümü bir sonraki sürüm değil.");
        }

        var keys = KeyList(document.Keys, HotTrustedKeys.MaxKeys, allowEmpty: false);
        var timestampKeys = KeyList(document.TimestampKeys, HotTrustDocument.MaxTimestampKeys, allowEmpty: true);
        if (document.Threshold < 1 || document.Threshold > keys.Count || timestampKeys.Intersect(keys, StringComparer.Ordinal).Any())
        {
            throw new InvalidDataException("Güven belgesi anahtar listesi geçersiz.");
        }

        if (CountSigners(payload, signatures, Keys) < Threshold)
        {
            throw new InvalidDataException("Güven belgesi güvenilen anahtarlarca imzalanmamış.");
        }

        var added = keys.Except(Keys, StringComparer.Ordinal).ToList();
        if (CountSigners(payload, signatures, keys) < document.Threshold || CountSigners(payload, signatures, added) < added.Count)
        {
            throw new InvalidDataException("Güven belgesi kendi anahtarlarınca imzalanmamış.");
        }

        var retired = Retired.Concat(Keys).Except(keys, StringComparer.Ordinal).Distinct(StringComparer.Ordinal).ToList();
        return new HotTrustState(document.Version, keys, document.Threshold, timestampKeys, retired, [.. Chain, envelopeJson]);
    }

    private static (byte[] Payload, List<byte[]> Signatures) Open(string envelopeJson)
    {
        const string Unverified = "Güven belgesi imzası okunamadı.";
        try
        {
            var envelope = JsonSerializer.Deserialize<HotTrustEnvelope>(envelopeJson);
            if (envelope is null || string.IsNullOrEmpty(envelope.Payload) || string.IsNullOrEmpty(envelope.Signature)
                || (envelope.Signatures?.Count ?? 0) + 1 > HotTrustDocument.MaxSignatures)
            {
                throw new InvalidDataException("Güven belgesi imza zarfı eksik.");
            }

            var signatures = new List<byte[]> { Convert.FromBase64String(envelope.Signature) };
            foreach (var more in envelope.Signatures ?? [])
            {
                signatures.Add(Convert.FromBase64String(more ?? throw new InvalidDataException("Güven belgesi imza zarfı eksik.")));
            }

            return (Convert.FromBase64String(envelope.Payload), signatures);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            throw new InvalidDataException(Unverified, e);
        }
    }

    /// <summary>How many of <paramref name="keys"/> made one of the signatures; each key counts once.</summary>
    private static int CountSigners(byte[] payload, List<byte[]> signatures, IEnumerable<string> keys) =>
        keys.Count(key => signatures.Exists(signature => SignedEnvelope.Verifies(payload, signature, key)));

    private static List<string> KeyList(IReadOnlyList<string?>? listed, int max, bool allowEmpty)
    {
        const string Invalid = "Güven belgesi anahtar listesi geçersiz.";
        if (listed is null ? !allowEmpty : (listed.Count > max || (listed.Count == 0 && !allowEmpty)))
        {
            throw new InvalidDataException(Invalid);
        }

        var keys = new List<string>();
        foreach (var key in listed ?? [])
        {
            var canonical = CanonicalOrRefuse(key, Invalid, HotTrustDocument.MinKeySizeBits);
            if (keys.Contains(canonical, StringComparer.Ordinal))
            {
                throw new InvalidDataException(Invalid);
            }

            keys.Add(canonical);
        }

        return keys;
    }

    private static string CanonicalOrRefuse(string? key, string message, int minKeySizeBits)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new InvalidDataException(message);
        }

        try
        {
            var canonical = HotTrustedKeys.Canonical(key, out var bits);
            return bits >= minKeySizeBits ? canonical : throw new InvalidDataException(message);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException or System.Xml.XmlException)
        {
            throw new InvalidDataException(message, e);
        }
    }
}
