using System.Drawing;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>Something a canvas draws in its object's rectangle: a colour and whether it takes pointer input.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour with opacity; pictures are tinted with it.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Whether the pointer hits this element; elements that are not targets let clicks through to what lies beneath.</summary>
    public bool HitTarget { get; set; } = true;

    /// <summary>Draws into <paramref name="area"/> (window pixels) with <paramref name="tint"/> over <see cref="Color"/>; <paramref name="scale"/> is pixels per unit for sizes such as a font's.</summary>
    protected internal abstract void Draw(IUiDrawer drawer, RectangleF area, UiColor tint, float scale);
}
