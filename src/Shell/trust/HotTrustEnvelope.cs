using System.Text.Json.Serialization;

namespace Zavo.Shell.Trust;

/// <summary>
/// A signed envelope with more than one signer: the usual payload and first signature, and every further
/// signature over the same payload bytes in <see cref="Signatures"/> (a member older readers ignore).
/// </summary>
public sealed record HotTrustEnvelope
{
    /// <summary>Standard Base64 of the payload bytes.</summary>
    [JsonPropertyName("payload")]
    public string? Payload { get; init; }

    /// <summary>Standard Base64 of the first RSA PKCS#1 v1.5 SHA-256 signature over the decoded payload bytes.</summary>
    [JsonPropertyName("signature")]
    public string? Signature { get; init; }

    /// <summary>Standard Base64 of the further signatures, each by another key, over the same bytes.</summary>
    [JsonPropertyName("signatures")]
    public IReadOnlyList<string?>? Signatures { get; init; }
}
