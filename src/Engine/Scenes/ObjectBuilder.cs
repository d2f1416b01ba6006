using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Zavo.Engine.Core;

namespace Zavo.Engine.Scenes;

/// <summary>Turns object data into live objects: every type is resolved and every field set before any notification runs.</summary>
internal static class ObjectBuilder
{
    // Fields are included so values of field-only structs (vectors) are read rather than left at
    // zero; enumerations may be written by name as well as by number.
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        MaxDepth = SceneJson.MaxDepth,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Builds detached trees for <paramref name="roots"/>; nothing is placed in a scene yet.</summary>
    /// <exception cref="InvalidDataException">A type is unknown or a value does not fit its member.</exception>
    public static List<EngineObject> Build(World world, IEnumerable<ObjectData> roots)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        return [.. roots.Select(r => Build(world, r, types))];
    }

    /// <summary>Places built roots in <paramref name="scene"/> and runs their notifications.</summary>
    public static void Place(World world, Scene scene, List<EngineObject> roots)
    {
        foreach (var root in roots)
        {
            root.PlaceIn(scene);
        }

        foreach (var root in roots)
        {
            world.RefreshTree(root);
        }
    }

    private static EngineObject Build(World world, ObjectData data, Dictionary<string, Type> types)
    {
        var built = new EngineObject(world, data.Name);
        built.SetActive(data.Active);
        foreach (var componentData in data.Components)
        {
            if (!types.TryGetValue(componentData.Type, out var type))
            {
                type = ComponentTypes.Find(componentData.Type);
                types.Add(componentData.Type, type);
            }

            var component = EngineObject.Create(type);
            component.Enabled = componentData.Enabled;
            foreach (var (member, value) in componentData.Fields)
            {
                Assign(component, member, value);
            }

            built.Attach(component);
        }

        foreach (var childData in data.Children)
        {
            Build(world, childData, types).SetParent(built);
        }

        return built;
    }

    private static void Assign(Component component, string member, JsonNode? value)
    {
        var type = component.GetType();
        var field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        var property = field == null ? type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) : null;
        var memberType = field is { IsInitOnly: false, IsLiteral: false }
            ? field.FieldType
            : property is { CanWrite: true, SetMethod.IsPublic: true } ? property.PropertyType : null;
        if (memberType == null)
        {
            throw new InvalidDataException($"Component type '{type.FullName}' has no writable public member '{member}'.");
        }

        object? converted;
        try
        {
            converted = value.Deserialize(memberType, ValueOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException($"Value of '{type.FullName}.{member}' does not fit its type: {ex.Message}", ex);
        }

        if (field != null)
        {
            field.SetValue(component, converted);
        }
        else
        {
            property!.SetValue(component, converted);
        }
    }
}
