using System.Text.Json.Serialization;

namespace Zavo.Shell.Content;

/// <summary>One file of a content descriptor as signed: a bundle or a game-data file.</summary>
public sealed record HotContentFile
{
    /// <summary>'/'-separated path below the release root.</summary>
    [JsonPropertyName("path")]
    public string? Path { get; init; }

    /// <summary>SHA-256 of the file as 64 lower-case hexadecimal digits.</summary>
    [JsonPropertyName("sha256")]
    public string? Sha256 { get; init; }

    /// <summary>"bundle" or "data".</summary>
    [JsonPropertyName("kind")]
    public string? Kind { get; init; }

    /// <summary>Byte length of the file.</summary>
    [JsonPropertyName("size")]
    public long Size { get; init; }

    /// <summary>Paths of the bundle files that must be loaded before this one; empty for data files.</summary>
    [JsonPropertyName("dependencies")]
    public IReadOnlyList<string?>? Dependencies { get; init; }
}
