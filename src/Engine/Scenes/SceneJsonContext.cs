using System.Text.Json.Serialization;

namespace Zavo.Engine.Scenes;

/// <summary>
/// The scene and template types' JSON readers and writers made at build time: a process's first scene or
/// template is read without working them out by reflection first.
/// </summary>
[JsonSourceGenerationOptions(MaxDepth = SceneJson.MaxDepth, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SceneData))]
[JsonSerializable(typeof(ObjectData))]
internal sealed partial class SceneJsonContext : JsonSerializerContext;
