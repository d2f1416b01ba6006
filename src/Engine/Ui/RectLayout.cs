using System.Drawing;
using System.Numerics;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// An object's rectangle inside its parent's. Anchors, pivot and offsets are measured from the
/// parent's bottom-left corner with y upwards: the anchors pick two points of the parent as
/// fractions of its size, the offsets (in canvas units) move the rectangle's bottom-left and
/// top-right corners away from them, and the scale grows the rectangle and everything in it about
/// the pivot. The rectangle is resolved again for the window's size each time the UI is drawn or
/// hit-tested.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point, as fractions of the rectangle's size, that position and scale refer to.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the bottom-left corner from the <see cref="AnchorMin"/> point.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50f, -50f);

    /// <summary>Offset of the top-right corner from the <see cref="AnchorMax"/> point.</summary>
    public Vector2 OffsetMax { get; set; } = new(50f, 50f);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The rectangle's size beyond the distance between its anchor points.</summary>
    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var position = Position;
            OffsetMin = position - (value * Pivot);
            OffsetMax = position + (value * (Vector2.One - Pivot));
        }
    }

    /// <summary>Where the pivot sits relative to the anchor points' pivot-weighted reference point.</summary>
    public Vector2 Position
    {
        get => OffsetMin + ((OffsetMax - OffsetMin) * Pivot);
        set
        {
            var shift = value - Position;
            OffsetMin += shift;
            OffsetMax += shift;
        }
    }

    /// <summary>The rectangle in window pixels (origin top left, y downwards) as last resolved; empty before.</summary>
    public RectangleF ScreenRect { get; internal set; }

    /// <summary>Covers the area between two anchor points of the parent exactly: no offsets.</summary>
    public void SetArea(Vector2 anchorMin, Vector2 anchorMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Covers the whole parent.</summary>
    public void Stretch() => SetArea(Vector2.Zero, Vector2.One);

    /// <summary>Takes anchors, pivot, offsets (so position and size) and scale from <paramref name="other"/>.</summary>
    public void CopyFrom(RectLayout other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        OffsetMin = other.OffsetMin;
        OffsetMax = other.OffsetMax;
        Scale = other.Scale;
    }

    /// <summary>Whether a window pixel lies inside the rectangle as last resolved.</summary>
    public bool Contains(Vector2 screenPoint) => UiGeometry.Contains(ScreenRect, screenPoint);
}
