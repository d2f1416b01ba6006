/*
 * Turns scene data into UTF-8 JSON and back. Read parses first, then passes each root its delegate
 * picks to Check, which walks the whole subtree before the data is returned. Malformed JSON and
 * failed checks both surface as InvalidDataException.
 */
using System.Text.Json;

namespace Zavo.Engine.Scenes;

/// <summary>Reads and writes scene and template data, refusing deep or oversized object trees.</summary>
internal static class SceneJson
{
    /// <summary>Most objects one scene or template may hold.</summary>
    public const int MaxObjects = 200_000;

    /// <summary>Deepest JSON nesting accepted; each object level costs two (object and its children array).</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// These options carry MaxDepth, and only types registered on the context can be read or
    /// written.
    /// </summary>
    private static readonly JsonSerializerOptions Options = SceneJsonContext.Default.Options;

    public static byte[] Write<T>(T data) => JsonSerializer.SerializeToUtf8Bytes(data, Options);

    public static T Read<T>(ReadOnlySpan<byte> json, Func<T, IEnumerable<ObjectData>> roots)
        where T : class
    {
        T? data;
        try
        {
            data = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Scene data is not valid: {ex.Message}", ex);
        }

        // The JSON literal null parses without an exception, so it is refused here.
        if (data == null)
        {
            throw new InvalidDataException("Scene data is empty.");
        }

        // One count spans all roots: two roots of 100,001 objects each fail together.
        var count = 0;
        foreach (var root in roots(data))
        {
            Check(root, ref count);
        }

        return data;
    }

    /// <summary>
    /// Recursion stays bounded because parsing already refused nesting beyond MaxDepth.
    /// </summary>
    private static void Check(ObjectData data, ref int count)
    {
        // Nullable annotations don't cover list elements, so a null child can get this far.
        if (data == null || data.Name == null || data.Components == null || data.Children == null)
        {
            throw new InvalidDataException("Scene data holds an incomplete object.");
        }

        if (++count > MaxObjects)
        {
            throw new InvalidDataException($"Scene data holds more than {MaxObjects} objects.");
        }

        foreach (var component in data.Components)
        {
            if (component == null || string.IsNullOrEmpty(component.Type) || component.Fields == null)
            {
                throw new InvalidDataException($"Object '{data.Name}' holds a component without a type.");
            }
        }

        foreach (var child in data.Children)
        {
            Check(child, ref count);
        }
    }
}
