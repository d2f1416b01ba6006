using Zavo.Engine.Core;

namespace Zavo.Engine.Scenes;

/// <summary>A set of root objects that is loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    private readonly List<EngineObject> _roots = [];

    internal Scene(World world, string name, string path, bool persistent)
    {
        World = world;
        Name = name;
        Path = path;
        IsPersistent = persistent;
    }

    public World World { get; }

    /// <summary>The scene's name: the file name of its path without extension, or the name it was created with.</summary>
    public string Name { get; }

    /// <summary>The scene's path as its bundle writes it; empty for a scene created empty.</summary>
    public string Path { get; }

    /// <summary>The scene that keeps objects across scene loads; never part of the loaded list.</summary>
    public bool IsPersistent { get; }

    /// <summary>True until the scene is unloaded.</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>True while the scene is valid and fully loaded: every object of it was created.</summary>
    public bool IsLoaded => IsValid && !Creating;

    /// <summary>True from the frame a loaded scene replaced the others until the last of its objects was created.</summary>
    internal bool Creating { get; set; }

    /// <summary>True once an unload was started.</summary>
    internal bool Unloading { get; set; }

    /// <summary>The objects without a parent, active or not, in the order they joined the scene.</summary>
    public IReadOnlyList<EngineObject> GetRootObjects() => [.. _roots];

    public override string ToString() => Path.Length == 0 ? Name : Path;

    /// <summary>Adds the components of type <typeparamref name="T"/> under every root, in root order, to <paramref name="found"/>.</summary>
    internal void CollectComponents<T>(List<T> found, bool includeInactive)
        where T : class
    {
        foreach (var root in _roots)
        {
            root.CollectComponents(found, includeInactive);
        }
    }

    internal void AddRoot(EngineObject root) => _roots.Add(root);

    internal void RemoveRoot(EngineObject root) => _roots.Remove(root);
}
