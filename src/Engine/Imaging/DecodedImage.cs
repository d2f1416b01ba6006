/*
 * Holds the pixels of one picture in a single byte array and looks up colours by coordinate, after
 * the constructor has checked that the array fits the size.
 */
namespace Zavo.Engine.Imaging;

/// <summary>A decoded picture: tightly packed 8-bit RGBA rows, top row first.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        // The product is taken as long, so large sides cannot wrap round to a matching length.
        if (rgba.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not hold width × height RGBA pixels.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes.</summary>
    public byte[] Rgba { get; }

    /// <summary>The colour at a pixel as (red, green, blue, alpha).</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        // Rows follow one another without padding: with Width 10, pixel (3, 2) starts at byte (2 *
        // 10 + 3) * 4 = 92.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
