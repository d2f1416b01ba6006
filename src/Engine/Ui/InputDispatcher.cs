using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// Delivers pointer input to the UI through the input modules on its object. Of all dispatchers
/// that are active and enabled, only the world's current one delivers: the first to become
/// enabled, and when it stops, the earliest enabled of the others. A disabled dispatcher
/// delivers nothing.
/// </summary>
public sealed class InputDispatcher : Component
{
    /// <summary>Whether this is the world's current dispatcher.</summary>
    public bool IsCurrent => ReferenceEquals(UiSystem.Of(World).CurrentDispatcher, this);

    /// <summary>The world's current dispatcher, or none.</summary>
    public static InputDispatcher? CurrentIn(World world) => UiSystem.Of(world).CurrentDispatcher;

    protected internal override void OnEnabled() => UiSystem.Of(World).Enable(this);

    protected internal override void OnDisabled() => UiSystem.Of(World).Disable(this);
}
