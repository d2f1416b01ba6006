using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

/// <summary>Leaves exactly one input dispatcher of a world's scenes delivering. Main thread only.</summary>
internal static class SingleInputDispatcher
{
    private const string ObjectName = "EventSystem";

    /// <summary>
    /// Keeps the world's current dispatcher when it is active and enabled, else the first active and enabled
    /// one; every other enabled dispatcher is shut down, and one is made when none is left. Dispatchers under
    /// <paramref name="launcherRoot"/> are left alone and count as one left: the launcher blocks the others
    /// while it shows its panel and hands input back to them afterwards.
    /// </summary>
    public static void Ensure(World world, EngineObject? launcherRoot)
    {
        var all = world.FindComponents<InputDispatcher>(includeInactive: false);
        var dispatchers = all.Where(d => !ReferenceEquals(d.Owner.Root, launcherRoot)).ToList();
        var keep = InputDispatcher.CurrentIn(world) is { IsActiveAndEnabled: true } current && dispatchers.Contains(current)
            ? current
            : dispatchers.FirstOrDefault(d => d.IsActiveAndEnabled);
        foreach (var dispatcher in dispatchers)
        {
            if (!ReferenceEquals(dispatcher, keep) && dispatcher.Enabled)
            {
                ShutDown(dispatcher);
            }
        }

        if (keep == null && !all.Any(d => d.IsActiveAndEnabled && ReferenceEquals(d.Owner.Root, launcherRoot)))
        {
            var events = world.CreateObject(ObjectName);
            events.AddComponent<InputDispatcher>();
            events.AddComponent<PointerInputModule>();
        }
    }

    // Its input modules first, then the dispatcher itself: disabled at once, destroyed at the end of the frame.
    private static void ShutDown(InputDispatcher dispatcher)
    {
        foreach (var module in dispatcher.Owner.GetComponents<PointerInputModule>())
        {
            module.Enabled = false;
            module.Destroy();
        }

        dispatcher.Enabled = false;
        dispatcher.Destroy();
    }
}
