using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

public static partial class NuAotUpdaterBridge
{
    /// <summary>
    /// Leaves exactly one input dispatcher of the scenes delivering: the world's current one when it is
    /// active and enabled, else the first active and enabled one; every other enabled dispatcher is shut
    /// down, and one is made when none is left. The launcher's own dispatcher is left alone and counts as
    /// one left: the launcher blocks the others while it shows its panel and hands input back to them
    /// afterwards. Main thread only.
    /// </summary>
    public static void EventSystemTekle()
    {
        var world = World.Current;
        var launcher = NuRodUvizuvav.Instance is { IsDestroyed: false } owner ? owner.Owner.Root : null;
        var all = world.FindComponents<InputDispatcher>(includeInactive: false);
        var dispatchers = all.Where(d => !ReferenceEquals(d.Owner.Root, launcher)).ToList();
        var keep = InputDispatcher.CurrentIn(world) is { IsActiveAndEnabled: true } current && dispatchers.Contains(current)
            ? current
            : dispatchers.FirstOrDefault(d => d.IsActiveAndEnabled);
        foreach (var dispatcher in dispatchers)
        {
            if (!ReferenceEquals(dispatcher, keep) && dispatcher.Enabled)
            {
                EventSystemKapat(dispatcher);
            }
        }

        if (keep == null && !all.Any(d => d.IsActiveAndEnabled && ReferenceEquals(d.Owner.Root, launcher)))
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
