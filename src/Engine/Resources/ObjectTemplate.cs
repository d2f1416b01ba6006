using Zavo.Engine.Core;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Resources;

/// <summary>An object tree kept as data; every <see cref="Instantiate"/> makes a fresh copy.</summary>
public sealed class ObjectTemplate : Asset
{
    private readonly ObjectData _data;

    public ObjectTemplate(string name, ObjectData data)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    /// <summary>Reads a template stored as object JSON (the object format of scene data).</summary>
    public static ObjectTemplate Parse(string name, ReadOnlySpan<byte> json) =>
        new(name, SceneJson.Read<ObjectData>(json, static d => [d]));

    /// <summary>
    /// Builds a copy under <paramref name="parent"/>, or as a root of the world's active scene. Types
    /// are resolved and fields set before any notification runs.
    /// </summary>
    /// <exception cref="InvalidDataException">A component type is unknown or a value does not fit.</exception>
    public EngineObject Instantiate(World world, EngineObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ThrowIfReleased();
        var root = ObjectBuilder.Build(world, [_data])[0];
        if (parent == null)
        {
            ObjectBuilder.Place(world, world.Scenes.Active, [root]);
        }
        else
        {
            root.SetParent(parent);
        }

        return root;
    }
}
