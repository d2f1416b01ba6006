using System.Text.Json.Serialization;

namespace Zavo.Shell.Content;

/// <summary>A named resource of a content descriptor and the bundle asset that holds it.</summary>
public sealed record HotContentResource
{
    /// <summary>The name by which game code asks for the resource.</summary>
    [JsonPropertyName("key")]
    public string? Key { get; init; }

    /// <summary>Path of the bundle file that holds the resource.</summary>
    [JsonPropertyName("bundle")]
    public string? Bundle { get; init; }

    /// <summary>The asset's path inside the bundle.</summary>
    [JsonPropertyName("asset")]
    public string? Asset { get; init; }
}
