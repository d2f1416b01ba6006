namespace Zavo.Engine.Desktop.Text;

/// <summary>The characters loaded from the font: everything the system's Turkish and English texts use.</summary>
public static class GlyphSet
{
    /// <summary>
    /// Printable ASCII, Latin-1 (Ç ç Ö ö Ü ü ·), Latin Extended-A (Ğ ğ İ ı Ş ş), dashes, quotes,
    /// bullet, ellipsis and the euro sign.
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    private static int[] Build()
    {
        var set = new List<int>();
        set.AddRange(Enumerable.Range(0x20, 0x7F - 0x20));
        set.AddRange(Enumerable.Range(0xA0, 0x180 - 0xA0));
        set.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return [.. set];
    }
}
