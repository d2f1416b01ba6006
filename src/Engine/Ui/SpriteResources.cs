using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>Loads sprites that scene and template data name by resource path, through the world's resource source.</summary>
internal static class SpriteResources
{
    /// <exception cref="FileNotFoundException">No image resource has that path.</exception>
    /// <exception cref="InvalidDataException">The file does not decode.</exception>
    public static Sprite Load(World world, string path)
    {
        var texture = world.ResourceSource.Load<PixelTexture>(path)
            ?? throw new FileNotFoundException($"No image resource '{path}' was found.", path);
        return Sprite.Whole(texture);
    }

    /// <summary>The sprite once a component's sprite path was set: loaded now when the component already exists, else kept until it is created.</summary>
    public static Sprite? AfterPathSet(Component owner, Sprite? current, string? path) =>
        owner.Created && !string.IsNullOrEmpty(path) ? Load(owner.World, path) : current;

    /// <summary>A sprite that is set, or else the one the path names, or none.</summary>
    public static Sprite? Resolve(World world, Sprite? sprite, string? path) =>
        sprite ?? (string.IsNullOrEmpty(path) ? null : Load(world, path));
}
