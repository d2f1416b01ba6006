using System.Numerics;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// The view of the game's 2D world (units with y downwards): <see cref="Center"/> at the middle of
/// the window, <see cref="Zoom"/> pixels per unit. The first active camera is used; without one,
/// world drawables are not drawn.
/// </summary>
public sealed class WorldCamera : Component
{
    public Vector2 Center { get; set; }

    public float Zoom { get; set; } = 1f;

    /// <summary>Fills the window before the world is drawn.</summary>
    public UiColor Background { get; set; } = UiColor.Black;

    /// <summary>The world point under a window pixel (for example under the pointer).</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var size = UiSystem.Of(World).ScreenSize;
        var zoom = Zoom > 0 ? Zoom : throw new InvalidOperationException("A camera with zoom 0 or less maps no window pixel to the world.");
        return Center + ((screen - (new Vector2(size.Width, size.Height) / 2)) / zoom);
    }
}
