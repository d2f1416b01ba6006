using System.Text.Json.Serialization;

namespace Zavo.Engine.Scenes;

/// <summary>An object as data: name, active flag, components and children.</summary>
public sealed class ObjectData
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("active")]
    public bool Active { get; set; } = true;

    [JsonPropertyName("components")]
    public List<ComponentData> Components { get; set; } = [];

    [JsonPropertyName("children")]
    public List<ObjectData> Children { get; set; } = [];
}
