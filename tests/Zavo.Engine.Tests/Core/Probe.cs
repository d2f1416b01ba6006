/*
 * Each notification passes its own word to Note, which appends to the list of the component's
 * world; tests fetch that same list through LogOf to compare or clear it.
 */
using System.Runtime.CompilerServices;
using Zavo.Engine.Core;

namespace Zavo.Engine.Tests.Core;

/// <summary>Records every notification as "object.Event" in a log kept per world, so parallel tests stay apart.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Keys are held weakly, so the static table does not keep finished worlds alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, List<string>> Logs = [];

    /// <summary>
    /// Follows the object's name directly: owner "a" with tag "2" logs "a2.Frame".
    /// </summary>
    public string Tag { get; set; } = "";

    public static List<string> LogOf(World world) => Logs.GetOrCreateValue(world);

    protected internal override void OnCreated() => Note("Created");

    protected internal override void OnEnabled() => Note("Enabled");

    protected internal override void OnFirstFrame() => Note("FirstFrame");

    protected internal override void OnFrame() => Note("Frame");

    protected internal override void OnAfterUpdates() => Note("AfterUpdates");

    protected internal override void OnDisabled() => Note("Disabled");

    protected internal override void OnDestroyed() => Note("Destroyed");

    private void Note(string what) => LogOf(World).Add($"{Owner.Name}{Tag}.{what}");
}
