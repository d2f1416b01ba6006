using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>A whole texture stretched over the rectangle, typically a render target such as a video's.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    protected internal override void Draw(IUiDrawer drawer, RectangleF area, UiColor tint, float scale)
    {
        if (Texture == null)
        {
            drawer.FillRectangle(area, Color * tint);
        }
        else if (!Texture.IsReleased)
        {
            drawer.DrawSprite(Sprite.Whole(Texture), area, Color * tint, 1f, false);
        }
    }
}
