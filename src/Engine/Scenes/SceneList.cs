using System.Collections;
using System.Diagnostics;
using Zavo.Engine.Async;
using Zavo.Engine.Core;

namespace Zavo.Engine.Scenes;

/// <summary>
/// The loaded scenes of a world, the active one and the persistent-objects scene (which is not part
/// of the list). A world starts with one empty scene named <see cref="InitialSceneName"/>.
/// </summary>
public sealed class SceneList : IReadOnlyList<Scene>
{
    /// <summary>Name of the empty scene a world starts with.</summary>
    public const string InitialSceneName = "Main";

    /// <summary>Name of the persistent-objects scene.</summary>
    public const string PersistentSceneName = "PersistentObjects";

    // A loaded scene's objects are built, and then created, a slice per frame while the frames go on: a slice ends
    // after this much time of its own, or once the frame has used its work share, after at least one object.
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(5);

    private readonly World _world;
    private readonly List<Scene> _loaded = [];

    internal SceneList(World world)
    {
        _world = world;
        Persistent = new Scene(world, PersistentSceneName, "", persistent: true);
        Active = new Scene(world, InitialSceneName, "", persistent: false);
        _loaded.Add(Active);
    }

    /// <summary>The scene whose objects survive every scene load.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene new root objects go to.</summary>
    public Scene Active { get; private set; }

    public int Count => _loaded.Count;

    public Scene this[int index] => _loaded[index];

    public IEnumerator<Scene> GetEnumerator() => _loaded.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Makes a loaded scene the active one.</summary>
    /// <exception cref="InvalidOperationException">The scene is not loaded in this world.</exception>
    public void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_loaded.Contains(scene))
        {
            throw new InvalidOperationException($"Scene '{scene}' is not loaded, so it cannot become active.");
        }

        Active = scene;
    }

    /// <summary>Adds an empty scene named <paramref name="name"/> to the loaded list.</summary>
    /// <exception cref="ArgumentException">The name is empty or a loaded scene has it already.</exception>
    public Scene Create(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_loaded.Any(s => string.Equals(s.Name, name, StringComparison.Ordinal)))
        {
            throw new ArgumentException($"A scene named '{name}' is already loaded.", nameof(name));
        }

        var scene = new Scene(_world, name, "", persistent: false);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>The loaded scene whose path equals <paramref name="path"/> ignoring case, or none.</summary>
    public Scene? FindByPath(string path) =>
        _loaded.FirstOrDefault(s => s.Path.Length > 0 && string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));

    /// <summary>The first loaded scene named <paramref name="name"/> (ordinal), or none.</summary>
    public Scene? FindByName(string name) => _loaded.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>Moves a root object, with its subtree, into the persistent-objects scene.</summary>
    /// <exception cref="ArgumentException">The object has a parent or belongs to another world.</exception>
    public void MoveToPersistent(EngineObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.ThrowIfDestroyed();
        if (!ReferenceEquals(root.World, _world) || root.Parent != null)
        {
            throw new ArgumentException($"Only a root object of this world can move to the persistent scene; '{root.Name}' is not one.", nameof(root));
        }

        root.PlaceIn(Persistent);
    }

    /// <summary>
    /// Starts loading the scene at <paramref name="path"/> (ignoring case) from an open bundle. When all of
    /// its objects are built, every loaded scene is unloaded and the new one becomes the only and the active
    /// scene, in one frame; the persistent scene stays. Once all of its objects were created it is loaded, and
    /// the operation is done from the next frame on. None when no open bundle holds that scene.
    /// </summary>
    /// <remarks>
    /// The scene's data is read and parsed off the main thread; its objects are built, and then created (their
    /// creation and enabling notifications), a slice at a time over as many frames as that takes. Its components
    /// take part in frames only once the whole scene was created. A damaged scene or an unknown component type
    /// fails the operation and leaves the loaded scenes as they are.
    /// </remarks>
    public SceneLoadOperation? LoadAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var bundle in _world.Bundles)
        {
            var actual = bundle.FindScenePath(path);
            if (actual == null)
            {
                continue;
            }

            var operation = new SceneLoadOperation(actual);
            if (bundle.IsSceneRead(actual))
            {
                StartBuild(operation, bundle.ReadScene(actual));
            }
            else
            {
                Offload.Run(_world.Dispatcher, () => bundle.ReadScene(actual), data => StartBuild(operation, data), operation.Complete);
            }

            return operation;
        }

        return null;
    }

    /// <summary>
    /// Starts unloading a loaded scene; its objects are destroyed at the start of the next frame. None
    /// when the scene is not loaded, already unloading, or the only loaded scene.
    /// </summary>
    public EngineOperation? UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_loaded.Contains(scene) || scene.Unloading || _loaded.Count(s => !s.Unloading) < 2)
        {
            return null;
        }

        scene.Unloading = true;
        var operation = new EngineOperation();
        _world.Dispatcher.Post(() =>
        {
            UnloadNow(scene);
            operation.Complete();
        });
        return operation;
    }

    // A load started once its frame has used its work share builds nothing more in that frame.
    private void StartBuild(SceneLoadOperation operation, SceneData data)
    {
        var roots = new List<EngineObject>(data.Objects.Count);
        var steps = ObjectBuilder.BuildSteps(_world, data.Objects, roots);
        if (_world.WorkShareLeft == TimeSpan.Zero)
        {
            _world.Dispatcher.Post(() => ContinueBuild(operation, steps, roots));
            return;
        }

        ContinueBuild(operation, steps, roots);
    }

    /// <summary>Runs steps until they end or this frame's slice is used up; true when they ended.</summary>
    private bool RunSlice(IEnumerator steps)
    {
        var start = Stopwatch.GetTimestamp();
        while (steps.MoveNext())
        {
            if (Stopwatch.GetElapsedTime(start) >= Slice || _world.WorkShareLeft == TimeSpan.Zero)
            {
                return false;
            }
        }

        return true;
    }

    private void ContinueBuild(SceneLoadOperation operation, IEnumerator steps, List<EngineObject> roots)
    {
        try
        {
            if (!RunSlice(steps))
            {
                _world.Dispatcher.Post(() => ContinueBuild(operation, steps, roots));
                return;
            }
        }
        catch (InvalidDataException ex)
        {
            // The built objects were never placed, so nothing saw them; the loaded scenes stay as they are. Reported
            // on the next frame: the first slice may run inside the call that started the load.
            _world.Dispatcher.Post(() => operation.Complete(ex));
            return;
        }

        _world.Dispatcher.Post(() => Activate(operation, roots));
    }

    // Every object is built before the old scenes go. The new scene then replaces them in a frame of its own, whole,
    // and its objects' creation notifications run a slice per frame; none of its components joins the frame phases
    // before the last of them ran, so the game's per-frame code meets the whole scene at once. The load reports
    // done on the frame after that, so whatever waits for it starts its work in a frame of its own too.
    private void Activate(SceneLoadOperation operation, List<EngineObject> roots)
    {
        var path = operation.Path;
        foreach (var old in _loaded.ToArray())
        {
            UnloadNow(old);
        }

        var scene = new Scene(_world, System.IO.Path.GetFileNameWithoutExtension(path), path, persistent: false) { Creating = true };
        _loaded.Add(scene);
        Active = scene;
        foreach (var root in roots)
        {
            root.PlaceIn(scene);
        }

        var held = new List<Component>();
        ContinueCreation(operation, scene, ObjectBuilder.CreationSteps(_world, roots, held), held);
    }

    private void ContinueCreation(SceneLoadOperation operation, Scene scene, IEnumerator steps, List<Component> held)
    {
        if (!RunSlice(steps))
        {
            _world.Dispatcher.Post(() => ContinueCreation(operation, scene, steps, held));
            return;
        }

        scene.Creating = false;
        _world.JoinHeld(held);
        _world.Dispatcher.Post(() => operation.Complete(scene));
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsValid)
        {
            return;
        }

        foreach (var root in scene.GetRootObjects())
        {
            _world.DestroyNow(root);
        }

        scene.IsValid = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(Active, scene) && _loaded.Count > 0)
        {
            Active = _loaded[0];
        }
    }
}
