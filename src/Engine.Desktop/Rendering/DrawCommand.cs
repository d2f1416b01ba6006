using System.Drawing;
using System.Numerics;
using Zavo.Engine.Desktop.Text;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>
/// One drawing call as the renderer recorded it. Fields a kind does not use stay at their defaults, so two
/// frames whose commands are equal one by one put the same pixels on the screen (given the same textures).
/// </summary>
internal readonly record struct DrawCommand(DrawCommandKind Kind)
{
    /// <summary>The rectangle filled, the destination of a texture or text box, or the scissor area.</summary>
    public RectangleF Area { get; init; }

    /// <summary>The region of the texture drawn.</summary>
    public RectangleF Source { get; init; }

    public RenderColor Color { get; init; }

    /// <summary>A texture's rotation in degrees, or a text line's size.</summary>
    public float Value { get; init; }

    /// <summary>A texture's rotation origin, or a text line's position.</summary>
    public Vector2 Point { get; init; }

    public bool Bold { get; init; }

    public Camera2DView Camera { get; init; }

    /// <summary>The texture or render target drawn, or the text.</summary>
    public object? Subject { get; init; }

    public TextStyle? Style { get; init; }
}
