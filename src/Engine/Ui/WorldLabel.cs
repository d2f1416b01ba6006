namespace Zavo.Engine.Ui;

/// <summary>Text in the world, set in its rectangle; the size is in world units.</summary>
public sealed class WorldLabel : WorldDrawable
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 1f;

    public bool Bold { get; set; }

    public HorizontalAlign Horizontal { get; set; }

    public VerticalAlign Vertical { get; set; }

    public bool Wrap { get; set; }

    protected internal override void Draw(IUiDrawer drawer)
    {
        if (Text.Length > 0)
        {
            drawer.DrawText(Text, Bounds, new TextFormat(FontSize, Color) { Bold = Bold, Horizontal = Horizontal, Vertical = Vertical, Wrap = Wrap });
        }
    }
}
