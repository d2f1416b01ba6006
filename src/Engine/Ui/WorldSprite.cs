namespace Zavo.Engine.Ui;

/// <summary>A sprite stretched over its rectangle in the world, tinted with its colour.</summary>
public sealed class WorldSprite : WorldDrawable
{
    public Sprite? Sprite { get; set; }

    /// <summary>A built-in image resource to use as the sprite when none is set; loaded when the component is created.</summary>
    public string? SpritePath { get; set; }

    protected internal override void OnCreated() => Sprite = SpriteResources.Resolve(World, Sprite, SpritePath);

    protected internal override void Draw(IUiDrawer drawer)
    {
        if (Sprite is { Texture.IsReleased: false } sprite)
        {
            drawer.DrawSprite(sprite, Bounds, Color, 1f, false);
        }
    }
}
