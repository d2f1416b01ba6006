namespace Zavo.Engine.Desktop.Rendering;

/// <summary>A colour with opacity, each channel from 0 to 1.</summary>
public readonly record struct RenderColor(float R, float G, float B, float A = 1f)
{
    public static RenderColor White => new(1f, 1f, 1f);

    public static RenderColor Black => new(0f, 0f, 0f);

    public static RenderColor Transparent => new(0f, 0f, 0f, 0f);

    /// <summary>The colour given as 8-bit channels.</summary>
    public static RenderColor FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The same colour with its opacity multiplied by <paramref name="opacity"/>.</summary>
    public RenderColor WithOpacity(float opacity) => this with { A = A * opacity };

    internal static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
