using System.Text.Json.Serialization;

namespace Zavo.Engine.Ui;

/// <summary>A colour with opacity, each channel from 0 to 1; in scene data {"R":..,"G":..,"B":..} with "A" 1 when left out.</summary>
public readonly record struct UiColor
{
    // Marked so scene data goes through it: a struct's implicit empty constructor would leave A at 0.
    [JsonConstructor]
    public UiColor(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static UiColor White => new(1f, 1f, 1f);

    public static UiColor Black => new(0f, 0f, 0f);

    public static UiColor Clear => new(0f, 0f, 0f, 0f);

    public float R { get; init; }

    public float G { get; init; }

    public float B { get; init; }

    public float A { get; init; }

    /// <summary>Channel-wise product, as when a tint is laid over a colour.</summary>
    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The same colour with its opacity multiplied by <paramref name="opacity"/>.</summary>
    public UiColor WithOpacity(float opacity) => this with { A = A * opacity };
}
