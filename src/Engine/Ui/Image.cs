using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>
/// A sprite, or a plain rectangle of <see cref="Graphic.Color"/> when there is none, filled from
/// the left up to <see cref="FillAmount"/> (a progress bar) and optionally keeping the sprite's
/// aspect ratio.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A built-in image resource to use as the sprite when none is set; loaded when the image is created.</summary>
    public string? SpritePath { get; set; }

    /// <summary>Part of the width shown, from 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    public bool PreserveAspect { get; set; }

    protected internal override void OnCreated() => Sprite = SpriteResources.Resolve(World, Sprite, SpritePath);

    protected internal override void Draw(IUiDrawer drawer, RectangleF area, UiColor tint, float scale)
    {
        var color = Color * tint;
        if (Sprite == null)
        {
            drawer.FillRectangle(ImageGeometry.FillHorizontally(area, area, FillAmount).Destination, color);
        }
        else if (!Sprite.Texture.IsReleased)
        {
            drawer.DrawSprite(Sprite, area, color, FillAmount, PreserveAspect);
        }
    }
}
