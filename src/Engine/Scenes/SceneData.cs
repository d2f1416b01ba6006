using System.Text.Json.Serialization;

namespace Zavo.Engine.Scenes;

/// <summary>A scene as data: its root objects. Bundles store it as UTF-8 JSON (see Bundles/FORMAT.md).</summary>
public sealed class SceneData
{
    [JsonPropertyName("objects")]
    public List<ObjectData> Objects { get; set; } = [];

    /// <summary>The scene as compact UTF-8 JSON.</summary>
    public byte[] ToJson() => SceneJson.Write(this);

    /// <summary>Reads scene JSON; damaged or oversized data is an <see cref="InvalidDataException"/>.</summary>
    public static SceneData Parse(ReadOnlySpan<byte> json) => SceneJson.Read<SceneData>(json, static d => d.Objects);
}
