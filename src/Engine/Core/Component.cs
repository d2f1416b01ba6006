using System.Collections;

namespace Zavo.Engine.Core;

/// <summary>
/// Behaviour attached to an <see cref="EngineObject"/>. The world calls the notifications in the
/// order documented on <see cref="World"/>; every notification runs on the main thread.
/// </summary>
/// <remarks>
/// Component types need a public parameterless constructor: scenes and templates create them by
/// type name and then set their public fields and properties before <see cref="OnCreated"/>.
/// </remarks>
public abstract class Component
{
    private readonly List<Routine> _routines = [];
    private bool _enabled = true;
    private EngineObject? _owner;

    internal bool Created { get; set; }

    internal bool NotifiedEnabled { get; set; }

    internal bool FirstFrameDone { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The object this component belongs to.</summary>
    public EngineObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The world the component lives in.</summary>
    public World World => Owner.World;

    /// <summary>True once the component (or its object) has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Whether the component takes part in frames. Turning it off calls <see cref="OnDisabled"/> and
    /// stops its routines; turning it on again calls <see cref="OnEnabled"/>.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_owner is { IsLive: true })
            {
                World.RefreshComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => NotifiedEnabled;

    /// <summary>Starts a routine on this component; its first step runs at once.</summary>
    /// <exception cref="InvalidOperationException">The component is not active and enabled.</exception>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!NotifiedEnabled || IsDestroyed)
        {
            throw new InvalidOperationException(
                $"A routine cannot start on the inactive or disabled component {GetType().FullName} of '{_owner?.Name}'.");
        }

        var handle = new Routine(this, routine);
        _routines.Add(handle);
        World.Routines.Start(handle);
        return handle;
    }

    /// <summary>Stops one routine of this component, running its clean-up; a finished routine is ignored.</summary>
    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!ReferenceEquals(routine.Owner, this))
        {
            throw new ArgumentException("The routine belongs to another component.", nameof(routine));
        }

        routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        foreach (var routine in _routines.ToArray())
        {
            routine.Stop();
        }
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => World.QueueDestroy(this);

    /// <summary>Called once when the component exists on an object that is active in its hierarchy.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Called once, at the start of the first frame in which the component is active and enabled.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called every frame after all per-frame updates and routine steps.</summary>
    protected internal virtual void OnAfterUpdates()
    {
    }

    /// <summary>Called when the component stops being active and enabled (also before it is destroyed).</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called once when the component is destroyed, if <see cref="OnCreated"/> ran.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    internal void Attach(EngineObject owner) => _owner = owner;

    internal void RoutineEnded(Routine routine) => _routines.Remove(routine);
}
