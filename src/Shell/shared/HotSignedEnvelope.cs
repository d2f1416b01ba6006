using System.Text.Json.Serialization;

namespace Zavo.Shell.Shared;

/// <summary>A signed envelope: the Base64 payload bytes and an RSA signature over them.</summary>
public record HotSignedEnvelope
{
    /// <summary>Standard Base64 of the payload bytes.</summary>
    [JsonPropertyName("payload")]
    public string? Payload { get; init; }

    /// <summary>Standard Base64 of the RSA PKCS#1 v1.5 SHA-256 signature over the decoded payload bytes.</summary>
    [JsonPropertyName("signature")]
    public string? Signature { get; init; }
}
