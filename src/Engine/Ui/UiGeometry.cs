using System.Drawing;
using System.Numerics;

namespace Zavo.Engine.Ui;

/// <summary>Small rectangle sums shared by layout, hit tests and the world's drawables.</summary>
internal static class UiGeometry
{
    /// <summary>Left and top edges inside, right and bottom outside, so neighbours never both claim a pixel.</summary>
    public static bool Contains(RectangleF rect, Vector2 point) =>
        point.X >= rect.Left && point.X < rect.Right && point.Y >= rect.Top && point.Y < rect.Bottom;
}
