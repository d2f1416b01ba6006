using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>
/// A sprite, or a plain rectangle of <see cref="Graphic.Color"/> when there is none, filled from
/// the left up to <see cref="FillAmount"/> (a progress bar) and optionally keeping the sprite's
/// aspect ratio.
/// </summary>
public sealed class Image : Graphic
{
    private string? _spritePath;

    public Sprite? Sprite { get; set; }

    /// <summary>
    /// An image resource to show (found through <see cref="Core.World.ResourceSource"/>): loaded when the image is created (scene and template data)
    /// or at once when set later, replacing <see cref="Sprite"/>.
    /// </summary>
    /// <exception cref="FileNotFoundException">Set later: no image resource has that path.</exception>
    /// <exception cref="InvalidDataException">Set later: the file does not decode.</exception>
    public string? SpritePath
    {
        get => _spritePath;
        set
        {
            _spritePath = value;
            Sprite = SpriteResources.AfterPathSet(this, Sprite, value);
        }
    }

    /// <summary>Part of the width shown, from 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    public bool PreserveAspect { get; set; }

    protected internal override void OnCreated() => Sprite = SpriteResources.Resolve(World, Sprite, _spritePath);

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
