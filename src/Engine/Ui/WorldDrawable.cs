using System.Drawing;
using System.Numerics;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>Something drawn in the game's world through the camera: a rectangle in world units, a colour and a layer.</summary>
public abstract class WorldDrawable : Component
{
    /// <summary>Top-left corner in world units.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Higher layers draw over lower ones; within a layer, scene order decides.</summary>
    public int Layer { get; set; }

    public RectangleF Bounds => new(Position.X, Position.Y, Size.X, Size.Y);

    /// <summary>Whether a world point lies inside <see cref="Bounds"/>.</summary>
    public bool Contains(Vector2 worldPoint) => UiGeometry.Contains(Bounds, worldPoint);

    protected internal abstract void Draw(IUiDrawer drawer);
}
