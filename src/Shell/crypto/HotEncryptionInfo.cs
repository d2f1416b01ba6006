using System.Text.Json.Serialization;

namespace Zavo.Shell.Crypto;

/// <summary>The encryption declaration of a code release's files; an empty scheme means plain files.</summary>
public sealed record HotEncryptionInfo
{
    /// <summary>Container scheme of the release's files ("mzg1"), or empty or none for plain files.</summary>
    [JsonPropertyName("scheme")]
    public string? Scheme { get; init; }

    /// <summary>Identifier of the release key.</summary>
    [JsonPropertyName("keyId")]
    public string? KeyId { get; init; }
}
