using System.Text.Json.Serialization;

namespace Zavo.Shell.Trust;

/// <summary>
/// The payload of one version of the trust document: the release-signing keys of that version, how many of
/// them must sign the next version, and the online keys that sign timestamps.
/// </summary>
public sealed record HotTrustDocument
{
    /// <summary>The only payload schema this client reads.</summary>
    public const int TrustSchema = 1;

    /// <summary>Largest envelope text of one version, counted in UTF-8 bytes.</summary>
    public const int MaxEnvelopeBytes = 65536;

    /// <summary>Most signatures one envelope may carry.</summary>
    public const int MaxSignatures = 32;

    /// <summary>Most timestamp keys one version may list.</summary>
    public const int MaxTimestampKeys = 4;

    /// <summary>Smallest RSA key a document may list.</summary>
    public const int MinKeySizeBits = 2048;

    /// <summary>The version the key built into the application stands for; the first document is the next one.</summary>
    public const long BuiltInVersion = 1;

    /// <summary>Payload schema number.</summary>
    [JsonPropertyName("schema")]
    public int Schema { get; init; }

    /// <summary>The version number: exactly one above the version it follows.</summary>
    [JsonPropertyName("version")]
    public long Version { get; init; }

    /// <summary>How many of <see cref="Keys"/> must sign the next version (and this one).</summary>
    [JsonPropertyName("threshold")]
    public int Threshold { get; init; }

    /// <summary>The release-signing public keys of this version, in the XML key-value form.</summary>
    [JsonPropertyName("keys")]
    public IReadOnlyList<string?>? Keys { get; init; }

    /// <summary>The public keys that sign timestamps, never release-signing keys as well.</summary>
    [JsonPropertyName("timestampKeys")]
    public IReadOnlyList<string?>? TimestampKeys { get; init; }
}
