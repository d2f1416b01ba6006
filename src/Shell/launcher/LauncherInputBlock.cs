using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

/// <summary>
/// Keeps the input of every scene but the launcher's own away while the launcher has the screen: the launcher's
/// own input event dispatcher, and the enabled flag each foreign dispatcher had before it was blocked.
/// </summary>
internal sealed class LauncherInputBlock
{
    private const string EventsObjectName = "LauncherEvents";

    private readonly EngineObject _owner;
    private readonly InputDispatcher _events;
    private readonly Dictionary<InputDispatcher, bool> _eventStates = [];

    /// <summary>Builds the launcher's own dispatcher under <paramref name="owner"/>.</summary>
    public LauncherInputBlock(EngineObject owner)
    {
        _owner = owner;
        var events = owner.World.CreateObject(EventsObjectName, owner);
        _events = events.AddComponent<InputDispatcher>();
        events.AddComponent<PointerInputModule>();
    }

    /// <summary>Input of the other scenes is blocked.</summary>
    public bool Blocked { get; private set; }

    /// <summary>
    /// Blocks or restores foreign input. Blocking disables each foreign dispatcher and remembers its flag;
    /// restoring gives every remembered dispatcher that still exists its flag back.
    /// </summary>
    public void Set(bool blocked)
    {
        if (blocked)
        {
            Blocked = true;
            CaptureEvents();
            if (!_events.IsDestroyed)
            {
                _events.Enabled = true;
            }

            return;
        }

        Blocked = false;
        foreach (var (dispatcher, enabled) in _eventStates)
        {
            if (!dispatcher.IsDestroyed)
            {
                dispatcher.Enabled = enabled;
            }
        }

        _eventStates.Clear();
        if (!_events.IsDestroyed)
        {
            // The game's own dispatcher takes over again when it has one.
            _events.Enabled = !ForeignDispatchers().Any(d => d.IsActiveAndEnabled);
        }
    }

    /// <summary>Disables foreign dispatchers that appeared since the block began (a scene loaded meanwhile).</summary>
    public void CaptureEvents()
    {
        foreach (var dispatcher in ForeignDispatchers())
        {
            _eventStates.TryAdd(dispatcher, dispatcher.Enabled);
            dispatcher.Enabled = false;
        }
    }

    private IEnumerable<InputDispatcher> ForeignDispatchers()
    {
        var root = _owner.Root;
        return _owner.World.FindComponents<InputDispatcher>(includeInactive: true)
            .Where(d => !d.IsDestroyed
                && !ReferenceEquals(d.Owner.Root, root)
                && d.Owner.Scene is { IsLoaded: true });
    }
}
