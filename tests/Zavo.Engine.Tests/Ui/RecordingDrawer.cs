/*
 * Stands in for a real renderer by turning each call into text appended to one list, whose order
 * is the drawing order.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Tests.Ui;

/// <summary>Writes each drawing call as one line, so tests can read what was drawn and in which order.</summary>
public sealed class RecordingDrawer : IUiDrawer
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Of the colour only the alpha is written, so tests cannot tell two fills apart by hue.
    /// </summary>
    public void FillRectangle(RectangleF area, UiColor color) => Calls.Add($"fill {Format(area)} {color.A.ToString(CultureInfo.InvariantCulture)}");

    public void DrawSprite(Sprite sprite, RectangleF area, UiColor tint, float fillAmount, bool preserveAspect) =>
        Calls.Add($"sprite {sprite.Texture.Name} {Format(area)} fill={fillAmount.ToString(CultureInfo.InvariantCulture)} aspect={preserveAspect}");

    /// <summary>
    /// The size stays last because LayoutTests reads whatever follows the final '='.
    /// </summary>
    public void DrawText(string text, RectangleF area, TextFormat format) =>
        Calls.Add($"text {text} {Format(area)} size={format.Size.ToString(CultureInfo.InvariantCulture)}");

    public void BeginWorld(Vector2 center, float zoom) => Calls.Add($"world {center.X.ToString(CultureInfo.InvariantCulture)},{center.Y.ToString(CultureInfo.InvariantCulture)} x{zoom.ToString(CultureInfo.InvariantCulture)}");

    public void EndWorld() => Calls.Add("end world");

    /// <summary>
    /// Invariant culture keeps the decimal point apart from the commas between fields: 87.5 would
    /// become "87,5" under a Turkish culture.
    /// </summary>
    private static string Format(RectangleF r) => string.Create(CultureInfo.InvariantCulture, $"{r.X},{r.Y},{r.Width},{r.Height}");
}
