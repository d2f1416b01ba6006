using System.Numerics;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// The root of a UI drawn over the window (screen overlay). Canvases are drawn over the world in
/// ascending <see cref="SortOrder"/>; within one, objects draw in hierarchy order, children over
/// their parent and later siblings over earlier ones. A canvas inside another canvas's objects is
/// laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    public ScaleMode ScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Pixels per unit with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The window size the design was made for, with <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 follows the window's width, 1 its height, values between blend the two (geometrically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public float PixelsPerUnit(float screenWidth, float screenHeight)
    {
        if (ScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        // Blending in log space makes a window twice as wide and half as high come out even at 0.5.
        var byWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var byHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, byWidth + ((byHeight - byWidth) * match));
    }
}
