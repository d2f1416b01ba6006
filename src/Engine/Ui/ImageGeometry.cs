using System.Drawing;

namespace Zavo.Engine.Ui;

/// <summary>Where an image lands when it keeps its aspect ratio or is only partly filled.</summary>
public static class ImageGeometry
{
    /// <summary>The largest rectangle with the source's aspect ratio that fits centred in <paramref name="area"/>.</summary>
    public static RectangleF FitPreservingAspect(RectangleF area, float sourceWidth, float sourceHeight)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || area.Width <= 0 || area.Height <= 0)
        {
            return new RectangleF(area.X + (area.Width / 2), area.Y + (area.Height / 2), 0, 0);
        }

        var scale = MathF.Min(area.Width / sourceWidth, area.Height / sourceHeight);
        var width = sourceWidth * scale;
        var height = sourceHeight * scale;
        return new RectangleF(area.X + ((area.Width - width) / 2), area.Y + ((area.Height - height) / 2), width, height);
    }

    /// <summary>
    /// Cuts source and destination to the left <paramref name="fillAmount"/> (clamped to 0..1) of
    /// their width, so a bar fills from the left without stretching its picture.
    /// </summary>
    public static (RectangleF Source, RectangleF Destination) FillHorizontally(RectangleF source, RectangleF destination, float fillAmount)
    {
        var fill = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        return (source with { Width = source.Width * fill }, destination with { Width = destination.Width * fill });
    }
}
