using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

public static partial class NuAotUpdaterBridge
{
    /// <summary>
    /// Leaves exactly one input dispatcher delivering: the world's current one when it is active and
    /// enabled, else the first active and enabled one; every other enabled dispatcher is shut down,
    /// and one is made when none is left. Main thread only.
    /// </summary>
    public static void EventSystemTekle()
    {
        var world = World.Current;
        var dispatchers = world.FindComponents<InputDispatcher>(includeInactive: false);
        var keep = InputDispatcher.CurrentIn(world) is { IsActiveAndEnabled: true } current
            ? current
            : dispatchers.FirstOrDefault(d => d.IsActiveAndEnabled);
        foreach (var dispatcher in dispatchers)
        {
            if (!ReferenceEquals(dispatcher, keep) && dispatcher.Enabled)
            {
                EventSystemKapat(dispatcher);
            }
        }

        if (keep == null)
        {
            var events = world.CreateObject("EventSystem");
            events.AddComponent<InputDispatcher>();
            events.AddComponent<PointerInputModule>();
        }
    }

    private static void EventSystemKapat(InputDispatcher system)
    {
        foreach (var module in system.Owner.GetComponents<PointerInputModule>())
        {
            module.Enabled = false;
            module.Destroy();
        }

        system.Enabled = false;
        system.Destroy();
    }
}
