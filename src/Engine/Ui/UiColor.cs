namespace Zavo.Engine.Ui;

/// <summary>A colour with opacity, each channel from 0 to 1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static UiColor White => new(1f, 1f, 1f);

    public static UiColor Black => new(0f, 0f, 0f);

    public static UiColor Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Channel-wise product, as when a tint is laid over a colour.</summary>
    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The same colour with its opacity multiplied by <paramref name="opacity"/>.</summary>
    public UiColor WithOpacity(float opacity) => this with { A = A * opacity };
}
