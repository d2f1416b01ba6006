using Zavo.Engine.Desktop.Rendering;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Desktop.Text;

/// <summary>How a text is drawn into a box: size in pixels, face, colour with opacity, alignment and overflow.</summary>
public sealed record TextStyle(float Size, RenderColor Color)
{
    public bool Bold { get; init; }

    public HorizontalAlign Horizontal { get; init; } = HorizontalAlign.Left;

    public VerticalAlign Vertical { get; init; } = VerticalAlign.Top;

    /// <summary>Break lines at spaces (and inside words longer than the box) to fit the box's width.</summary>
    public bool Wrap { get; init; }

    /// <summary>Shorten text that does not fit the box and end it with "…".</summary>
    public bool Ellipsis { get; init; }

    /// <summary>Distance between baselines as a multiple of <see cref="Size"/>.</summary>
    public float LineSpacing { get; init; } = 1.2f;
}
