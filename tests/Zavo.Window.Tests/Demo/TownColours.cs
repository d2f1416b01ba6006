using System.Text.Json;
using Zavo.Engine.Imaging;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Demo;

/// <summary>The sample town's grass colour per content release, and how many pixels of a screenshot show it.</summary>
internal static class TownColours
{
    // Colours pass through 8-bit channels and the renderer's rounding.
    private const int Tolerance = 3;

    /// <summary>The grass tile's colour in the content release folder <paramref name="release"/> ("R1", "R2").</summary>
    public static (byte R, byte G, byte B) Grass(string release)
    {
        var town = Path.Combine(Checkout.Root(), "src", "Gameplay", "Content", release, "GameData", "TOWN.json");
        using var document = JsonDocument.Parse(File.ReadAllText(town));
        var colour = document.RootElement.GetProperty("tiles").GetProperty(".").GetProperty("color");
        return (Channel(colour, "r"), Channel(colour, "g"), Channel(colour, "b"));
    }

    /// <summary>Pixels of the picture at <paramref name="path"/> close to each of the two colours.</summary>
    public static (int First, int Second) Count(string path, (byte R, byte G, byte B) first, (byte R, byte G, byte B) second)
    {
        var image = ImageDecoder.DecodeFile(path);
        int a = 0, b = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            var pixel = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
            a += Near(pixel, first) ? 1 : 0;
            b += Near(pixel, second) ? 1 : 0;
        }

        return (a, b);
    }

    private static byte Channel(JsonElement colour, string name) => (byte)Math.Round(colour.GetProperty(name).GetDouble() * 255);

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) colour) =>
        Math.Abs(pixel.R - colour.R) <= Tolerance && Math.Abs(pixel.G - colour.G) <= Tolerance && Math.Abs(pixel.B - colour.B) <= Tolerance;
}
