using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// The UI state of one world: the window size and pointer the backend reports each frame, the
/// input dispatchers, layout resolution, hit tests and drawing. Headless code sets
/// <see cref="ScreenSize"/> and <see cref="Pointer"/> itself.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<World, UiSystem> Systems = [];

    private readonly List<InputDispatcher> _enabled = [];

    private UiSystem(World world) => World = world;

    public World World { get; }

    /// <summary>The window's size in pixels, as the UI is laid out for.</summary>
    public Size ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The pointer as of the current frame.</summary>
    public PointerState Pointer { get; set; }

    /// <summary>The dispatcher that delivers input, or none; see <see cref="InputDispatcher"/>.</summary>
    public InputDispatcher? CurrentDispatcher { get; private set; }

    /// <summary>The UI state of <paramref name="world"/>, made on first use.</summary>
    public static UiSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Systems.GetValue(world, static w => new UiSystem(w));
    }

    /// <summary>Lays out every canvas for <see cref="ScreenSize"/> and lists its objects in drawing order.</summary>
    public IReadOnlyList<UiNode> Resolve() => LayoutResolver.Resolve(World, ScreenSize);

    /// <summary>The top-most object under a window pixel that has an active hit-target graphic, or none.</summary>
    public EngineObject? HitObjectAt(Vector2 point) => HitObjectAt(Resolve(), point);

    /// <summary>
    /// The button a click at a window pixel goes to: the nearest button on or above the top-most
    /// hit object; none when nothing is hit or the hit object is under no button.
    /// </summary>
    public Button? ButtonAt(Vector2 point)
    {
        for (var item = HitObjectAt(point); item != null; item = item.Parent)
        {
            if (item.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>Draws the world's drawables through its camera, then every canvas over them.</summary>
    public void Draw(IUiDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        FramePainter.Draw(this, drawer);
    }

    internal void Enable(InputDispatcher dispatcher)
    {
        _enabled.Remove(dispatcher);
        _enabled.Add(dispatcher);
        CurrentDispatcher ??= dispatcher;
    }

    internal void Disable(InputDispatcher dispatcher)
    {
        _enabled.Remove(dispatcher);
        if (ReferenceEquals(CurrentDispatcher, dispatcher))
        {
            CurrentDispatcher = _enabled.Count > 0 ? _enabled[0] : null;
        }
    }

    private static EngineObject? HitObjectAt(IReadOnlyList<UiNode> nodes, Vector2 point)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (UiGeometry.Contains(node.Rect, point)
                && node.Object.Components.Any(static c => c is Graphic { HitTarget: true, IsActiveAndEnabled: true }))
            {
                return node.Object;
            }
        }

        return null;
    }
}
