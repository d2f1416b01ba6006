using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>A text element: the text set in its rectangle with the given size, face, alignment, colour and overflow.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Size in canvas units; the canvas's scale applies.</summary>
    public float FontSize { get; set; } = 14f;

    public bool Bold { get; set; }

    public HorizontalAlign Horizontal { get; set; }

    public VerticalAlign Vertical { get; set; }

    public bool Wrap { get; set; }

    public bool Ellipsis { get; set; }

    /// <summary>The format the text is drawn with at <paramref name="scale"/> pixels per unit.</summary>
    private TextFormat FormatAt(float scale, UiColor tint) => new(FontSize * scale, Color * tint)
    {
        Bold = Bold,
        Horizontal = Horizontal,
        Vertical = Vertical,
        Wrap = Wrap,
        Ellipsis = Ellipsis,
    };

    protected internal override void Draw(IUiDrawer drawer, RectangleF area, UiColor tint, float scale)
    {
        if (Text.Length > 0)
        {
            drawer.DrawText(Text, area, FormatAt(scale, tint));
        }
    }
}
