namespace Zavo.Engine.Ui;

/// <summary>A sprite stretched over its rectangle in the world, tinted with its colour.</summary>
public sealed class WorldSprite : WorldDrawable
{
    private string? _spritePath;

    public Sprite? Sprite { get; set; }

    /// <summary>
    /// An image resource to show (found through <see cref="Core.World.ResourceSource"/>): loaded when the component is created (scene and template data)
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

    protected internal override void OnCreated() => Sprite = SpriteResources.Resolve(World, Sprite, _spritePath);

    protected internal override void Draw(IUiDrawer drawer)
    {
        if (Sprite is { Texture.IsReleased: false } sprite)
        {
            drawer.DrawSprite(sprite, Bounds, Color, 1f, false);
        }
    }
}
