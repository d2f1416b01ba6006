namespace Zavo.Engine.Ui;

/// <summary>How a text is set in its box: size in pixels, face, colour, alignment and what happens to overflow.</summary>
public sealed record TextFormat(float Size, UiColor Color)
{
    public bool Bold { get; init; }

    public HorizontalAlign Horizontal { get; init; }

    public VerticalAlign Vertical { get; init; }

    /// <summary>Break lines to fit the box's width.</summary>
    public bool Wrap { get; init; }

    /// <summary>Shorten text that does not fit and end it with "…".</summary>
    public bool Ellipsis { get; init; }
}
