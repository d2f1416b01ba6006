using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Scenes;

/// <summary>
/// Reads the values scene data holds most (strings, true/false, numbers, enumeration names, vectors, colours)
/// straight from their JSON. The serializer sets up each such type the first time it meets it (its converter
/// built and compiled for that type), which costs a first scene or template milliseconds per type. Only a value
/// whose meaning is beyond doubt is read here; anything else, every malformed value among it, is left to the
/// serializer, which reads it or says why not.
/// </summary>
internal static class SceneValueShortcut
{
    // An enumeration read by its declared names: not a set of flags ("A, B") and no member renamed for JSON.
    private static readonly ConcurrentDictionary<Type, bool> PlainEnums = new();

    /// <summary>The value of <paramref name="node"/> as <paramref name="type"/>, or false when the serializer must read it.</summary>
    public static bool TryRead(JsonNode? node, Type type, out object? value)
    {
        value = null;
        try
        {
            if (type.IsEnum)
            {
                return TryReadEnum(node, type, ref value);
            }

            if (node is JsonValue single && TryReadPrimitive(single, type, ref value))
            {
                return true;
            }

            if (type == typeof(Vector2) && TryReadFloats(node, ["X", "Y"], out var xy))
            {
                value = new Vector2(xy[0] ?? 0f, xy[1] ?? 0f);
                return true;
            }

            if (type == typeof(UiColor) && TryReadFloats(node, ["R", "G", "B", "A"], out var rgba))
            {
                // Its JSON constructor's default: a colour without "A" is opaque.
                value = new UiColor(rgba[0] ?? 0f, rgba[1] ?? 0f, rgba[2] ?? 0f, rgba[3] ?? 1f);
                return true;
            }
        }
        catch (ArgumentException)
        {
            // An object the node cannot list (a name twice): the serializer decides what it means.
        }

        return false;
    }

    private static bool TryReadPrimitive(JsonValue node, Type type, ref object? value)
    {
        var kind = node.GetValueKind();
        if (type == typeof(string) && kind == JsonValueKind.String)
        {
            value = node.GetValue<string>();
        }
        else if (type == typeof(bool) && kind is JsonValueKind.True or JsonValueKind.False)
        {
            value = kind == JsonValueKind.True;
        }
        else if (type == typeof(float) && kind == JsonValueKind.Number && node.TryGetValue<float>(out var single))
        {
            value = single;
        }
        else if (type == typeof(int) && kind == JsonValueKind.Number && node.TryGetValue<int>(out var whole))
        {
            value = whole;
        }
        else
        {
            return false;
        }

        return true;
    }

    private static bool TryReadEnum(JsonNode? node, Type type, ref object? value)
    {
        if (node is not JsonValue text || text.GetValueKind() != JsonValueKind.String || !PlainEnums.GetOrAdd(type, IsPlain))
        {
            return false;
        }

        var name = text.GetValue<string>();
        if (!Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
        {
            return false;
        }

        value = Enum.Parse(type, name, ignoreCase: false);
        return true;
    }

    private static bool IsPlain(Type type) =>
        type.GetCustomAttribute<FlagsAttribute>() is null
        && type.GetFields(BindingFlags.Public | BindingFlags.Static).All(f => f.GetCustomAttribute<JsonStringEnumMemberNameAttribute>() is null);

    // An object whose members are all among the names, each a number a float holds; a name left out stays empty.
    private static bool TryReadFloats(JsonNode? node, string[] names, out float?[] values)
    {
        values = new float?[names.Length];
        if (node is not JsonObject members)
        {
            return false;
        }

        foreach (var (name, member) in members)
        {
            var index = Array.IndexOf(names, name);
            if (index < 0 || member is not JsonValue number || number.GetValueKind() != JsonValueKind.Number || !number.TryGetValue<float>(out var read))
            {
                return false;
            }

            values[index] = read;
        }

        return true;
    }
}
