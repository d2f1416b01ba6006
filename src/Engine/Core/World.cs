using System.Diagnostics;
using Zavo.Engine.Async;
using Zavo.Engine.Bundles;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Core;

/// <summary>
/// One running engine: scenes, objects, components, routines, open bundles and built-in resources,
/// advanced frame by frame on the thread that calls <see cref="RunFrame"/>. Worlds share no state,
/// so each test can make its own.
/// </summary>
/// <remarks>
/// Each frame runs, in this order:
/// <list type="number">
/// <item>the world becomes current on the calling thread (<see cref="Current"/> and <see cref="MainThreadDispatcher.Current"/>);</item>
/// <item>the world's dispatcher is drained: completions of bundle opens, asset and scene loads, scene unloads and other posted work;</item>
/// <item><see cref="Component.OnFirstFrame"/> for every active, enabled component that has not had it yet;</item>
/// <item><see cref="Component.OnFrame"/> for every active, enabled component;</item>
/// <item>one step of every routine that did not step yet in this frame;</item>
/// <item><see cref="Component.OnAfterUpdates"/> for every active, enabled component;</item>
/// <item>destruction of everything destroyed during the frame (<see cref="Component.OnDisabled"/> then <see cref="Component.OnDestroyed"/>).</item>
/// </list>
/// <see cref="Component.OnCreated"/> and <see cref="Component.OnEnabled"/> run at once when a component is
/// added to an active object, when its object becomes active, or when its scene or template is
/// instantiated (after every field was set). Components that appear during a frame join the phases
/// of the next frame. A failure in a notification or routine is logged and raised as
/// <see cref="Failed"/>; it does not stop the frame.
/// </remarks>
public sealed class World
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<Component> _components = [];
    private readonly List<Component> _snapshot = [];
    private readonly Queue<object> _destroyQueue = new();
    private IResourceSource? _resourceSource;

    // While a slice of a scene's creation runs: where components registered by it wait to join the frame phases.
    private List<Component>? _held;

    /// <summary>Makes a world whose built-in resources come from <paramref name="resourcesRoot"/> (default: "Resources" beside the program); it becomes current on the calling thread.</summary>
    public World(string? resourcesRoot = null)
    {
        Dispatcher = new MainThreadDispatcher();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneList(this);
        Bundles = new BundleList(this);
        Resources = new BuiltInResources(resourcesRoot ?? BuiltInResources.DefaultRoot, Dispatcher);
        Install();
    }

    /// <summary>The world current on the calling thread (the last one made, installed or pumped here).</summary>
    /// <exception cref="InvalidOperationException">No world runs on this thread.</exception>
    public static World Current => _current ?? throw new InvalidOperationException("No engine world runs on this thread.");

    /// <summary>The world current on the calling thread, or none when no world runs here.</summary>
    public static World? CurrentOrNone => _current;

    /// <summary>Raised for a failure inside a notification, a routine or posted work.</summary>
    public event Action<Exception>? Failed;

    /// <summary>Work posted here runs at the start of the next frame.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    public SceneList Scenes { get; }

    public BundleList Bundles { get; }

    public BuiltInResources Resources { get; }

    /// <summary>
    /// Where sprite paths in scene and template data are looked up: the built-in resources until the
    /// program hands in a source that also knows downloaded content.
    /// </summary>
    public IResourceSource ResourceSource
    {
        get => _resourceSource ?? Resources;
        set => _resourceSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Pause between the frames of <see cref="RunFrames"/> and <see cref="RunUntil"/>, so work on
    /// worker threads gets time to finish; a window's main loop paces itself instead.
    /// </summary>
    public TimeSpan FrameInterval { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Number of frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// How long into its frame work that spreads itself over frames (a scene's building and creation) may run before
    /// it lets the frame end: what is left of a frame's slot of about 16.7 ms is the drawing's.
    /// </summary>
    internal static TimeSpan WorkShare { get; } = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// What is left of the frame's share of work (about 8 ms from the frame's start) in the frame running now; zero once
    /// it is used up. Work spread over frames stops for the frame once it is zero.
    /// </summary>
    public TimeSpan WorkShareLeft
    {
        get
        {
            var left = WorkShare - Stopwatch.GetElapsedTime(FrameStarted);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>When the frame running now began (a <see cref="Stopwatch"/> timestamp).</summary>
    private long FrameStarted { get; set; } = Stopwatch.GetTimestamp();

    /// <summary>Makes this world current on the calling thread, with its dispatcher.</summary>
    public void Install()
    {
        _current = this;
        MainThreadDispatcher.Install(Dispatcher);
    }

    /// <summary>Creates an active object under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public EngineObject CreateObject(string name, EngineObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var created = new EngineObject(this, name);
        if (parent == null)
        {
            created.PlaceIn(Scenes.Active);
        }
        else
        {
            created.SetParent(parent);
        }

        return created;
    }

    /// <summary>Components of type <typeparamref name="T"/> in every loaded scene and the persistent scene.</summary>
    public IReadOnlyList<T> FindComponents<T>(bool includeInactive)
        where T : class
    {
        var found = new List<T>();
        Scenes.Persistent.CollectComponents(found, includeInactive);
        foreach (var scene in Scenes)
        {
            scene.CollectComponents(found, includeInactive);
        }

        return found;
    }

    /// <summary>Runs one frame in the order given on the type.</summary>
    public void RunFrame()
    {
        Install();
        FrameStarted = Stopwatch.GetTimestamp();
        FrameCount++;
        Dispatcher.Drain(Report);
        RunPhase(static c => !c.FirstFrameDone, static c =>
        {
            c.FirstFrameDone = true;
            c.OnFirstFrame();
        });
        RunPhase(static c => c.FirstFrameDone, static c => c.OnFrame());
        Routines.StepAll();
        RunPhase(static c => c.FirstFrameDone, static c => c.OnAfterUpdates());
        DestroyQueued();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Pace(i);
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false when <paramref name="maxFrames"/> ran without it.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Pace(i);
            RunFrame();
        }

        return condition();
    }

    private void Pace(int frameIndex)
    {
        if (frameIndex > 0 && FrameInterval > TimeSpan.Zero)
        {
            Thread.Sleep(FrameInterval);
        }
    }

    internal void Report(Exception failure)
    {
        Log.Error($"Engine: {failure.GetType().Name}: {failure.Message}");
        Failed?.Invoke(failure);
    }

    /// <summary>Runs engine-called code; its failure is reported, not passed on, so one component cannot stop the frame.</summary>
    internal void Guard<T>(T target, Action<T> action)
    {
        try
        {
            action(target);
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    /// <summary>Brings one component's notifications in line with its object and flag.</summary>
    internal void RefreshComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        var owner = component.Owner;
        if (!owner.IsLive)
        {
            return;
        }

        if (!component.Registered)
        {
            component.Registered = true;
            (_held ?? _components).Add(component);
        }

        if (owner.ActiveInHierarchy && !component.Created)
        {
            component.Created = true;
            Guard(component, static c => c.OnCreated());
        }

        var wanted = component.Enabled && !component.IsDestroyed && owner.ActiveInHierarchy;
        if (wanted && !component.NotifiedEnabled)
        {
            component.NotifiedEnabled = true;
            Guard(component, static c => c.OnEnabled());
        }
        else if (!wanted && component.NotifiedEnabled)
        {
            Disable(component);
        }
    }

    /// <summary>Refreshes an object and its subtree, parents before children.</summary>
    internal void RefreshTree(EngineObject root)
    {
        foreach (var component in root.Components.ToArray())
        {
            RefreshComponent(component);
        }

        foreach (var child in root.Children.ToArray())
        {
            RefreshTree(child);
        }
    }

    /// <summary>
    /// Brings one object's components (not its children) in line with it, as <see cref="RefreshTree"/> does; the
    /// components this registers, and any that the notifications register, go to <paramref name="held"/> instead of
    /// the frame phases.
    /// </summary>
    internal void RefreshHeld(EngineObject target, List<Component> held)
    {
        var outer = _held;
        _held = held;
        try
        {
            foreach (var component in target.Components.ToArray())
            {
                RefreshComponent(component);
            }
        }
        finally
        {
            _held = outer;
        }
    }

    /// <summary>Lets held components that still exist join the frame phases, from the next phase on.</summary>
    internal void JoinHeld(List<Component> held)
    {
        foreach (var component in held)
        {
            if (!component.IsDestroyed)
            {
                _components.Add(component);
            }
        }

        held.Clear();
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target.IsDestroyed || target.IsDestroyPending)
        {
            return;
        }

        target.IsDestroyPending = true;
        _destroyQueue.Enqueue(target);
    }

    internal void QueueDestroy(Component target)
    {
        if (!target.IsDestroyed)
        {
            _destroyQueue.Enqueue(target);
        }
    }

    /// <summary>Destroys an object and its subtree now, with notifications (scene unloads use this).</summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        NotifyDestroyed(target);
        target.MarkDestroyed();
        _components.RemoveAll(static c => c.IsDestroyed);
    }

    private void DestroyQueued()
    {
        while (_destroyQueue.TryDequeue(out var target))
        {
            if (target is EngineObject engineObject)
            {
                DestroyNow(engineObject);
            }
            else if (target is Component { IsDestroyed: false } component)
            {
                NotifyDestroyed(component);
                component.IsDestroyed = true;
                component.Owner.RemoveComponent(component);
                _components.Remove(component);
            }
        }
    }

    private void NotifyDestroyed(EngineObject target)
    {
        foreach (var component in target.Components.ToArray())
        {
            NotifyDestroyed(component);
        }

        foreach (var child in target.Children.ToArray())
        {
            NotifyDestroyed(child);
        }
    }

    private void NotifyDestroyed(Component component)
    {
        if (component.NotifiedEnabled)
        {
            Disable(component);
        }

        if (component.Created)
        {
            Guard(component, static c => c.OnDestroyed());
        }
    }

    private void Disable(Component component)
    {
        component.NotifiedEnabled = false;
        Guard(component, static c => c.StopAllRoutines());
        Guard(component, static c => c.OnDisabled());
    }

    private void RunPhase(Func<Component, bool> filter, Action<Component> notify)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_components);
        foreach (var component in _snapshot)
        {
            if (component.NotifiedEnabled && !component.IsDestroyed && filter(component))
            {
                Guard(component, notify);
            }
        }
    }
}
