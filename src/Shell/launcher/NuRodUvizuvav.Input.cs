using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    /// <summary>
    /// Blocks or restores the input of every scene but the launcher's own. Blocking disables each foreign input
    /// dispatcher and remembers its flag; restoring gives every remembered dispatcher that still exists its flag
    /// back.
    /// </summary>
    public void SetInputBlocked(bool blocked)
    {
        if (blocked)
        {
            _blocked = true;
            CaptureEvents();
            if (_events is { IsDestroyed: false })
            {
                _events.Enabled = true;
            }

            return;
        }

        _blocked = false;
        foreach (var (dispatcher, enabled) in _eventStates)
        {
            if (!dispatcher.IsDestroyed)
            {
                dispatcher.Enabled = enabled;
            }
        }

        _eventStates.Clear();
        if (_events is { IsDestroyed: false })
        {
            // The game's own dispatcher takes over again when it has one.
            _events.Enabled = !ForeignDispatchers().Any(d => d.IsActiveAndEnabled);
        }
    }

    private void CaptureEvents()
    {
        foreach (var dispatcher in ForeignDispatchers())
        {
            _eventStates.TryAdd(dispatcher, dispatcher.Enabled);
            dispatcher.Enabled = false;
        }
    }

    private IEnumerable<InputDispatcher> ForeignDispatchers()
    {
        var root = Owner.Root;
        return World.FindComponents<InputDispatcher>(includeInactive: true)
            .Where(d => !d.IsDestroyed
                && !ReferenceEquals(d.Owner.Root, root)
                && d.Owner.Scene is { IsLoaded: true });
    }
}
