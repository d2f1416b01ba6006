using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>A region of a texture, in the texture's pixels with the origin at the top left.</summary>
public sealed record Sprite(Texture Texture, RectangleF Source)
{
    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Whole(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height));
    }
}
