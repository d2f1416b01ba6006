using System.Text.Json.Serialization;

namespace Zavo.Shell.Content;

/// <summary>A playable scene of a content descriptor and the bundle that holds it.</summary>
public sealed record HotContentScene
{
    /// <summary>Scene name.</summary>
    [JsonPropertyName("name")]
    public string? Name { get; init; }

    /// <summary>Path of the bundle file that holds the scene.</summary>
    [JsonPropertyName("bundle")]
    public string? Bundle { get; init; }

    /// <summary>The scene's asset path inside the bundle.</summary>
    [JsonPropertyName("path")]
    public string? Path { get; init; }
}
