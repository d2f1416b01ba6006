using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Zavo.Engine.Scenes;

/// <summary>A component as data: its type's full name, its enabled flag and values for its public fields and properties.</summary>
public sealed class ComponentData
{
    /// <summary>Full type name ("Namespace.Type"); found in every loaded assembly, the latest loaded first.</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    /// <summary>Public field or property name to its JSON value.</summary>
    [JsonPropertyName("fields")]
    public Dictionary<string, JsonNode?> Fields { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks that this component would build in a scene: its type is found among the loaded assemblies and every
    /// value fits a writable public member. Nothing is created, so no component code runs.
    /// </summary>
    /// <exception cref="InvalidDataException">It would not build; the message says why.</exception>
    public void CheckBuilds() => ObjectBuilder.Check(this);
}
