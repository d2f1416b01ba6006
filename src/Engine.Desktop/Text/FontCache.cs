using Raylib_cs;

namespace Zavo.Engine.Desktop.Text;

/// <summary>
/// Rasterised faces by weight and pixel size. Each size gets its own atlas so text stays sharp;
/// sizes are rounded to whole pixels and bounded.
/// </summary>
internal sealed class FontCache(string regularPath, string boldPath) : IDisposable
{
    public const int MinPixelSize = 4;
    public const int MaxPixelSize = 256;

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly int[] _codepoints = [.. GlyphSet.Codepoints];

    public Font Get(bool bold, float size)
    {
        var pixels = Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize);
        if (_fonts.TryGetValue((bold, pixels), out var font))
        {
            return font;
        }

        var path = bold ? boldPath : regularPath;
        font = Raylib.LoadFontEx(path, pixels, _codepoints, _codepoints.Length);

        // A file the rasteriser cannot read yields the built-in bitmap font, which has no Turkish letters.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            throw new InvalidDataException($"The font file '{path}' could not be loaded.");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts.Add((bold, pixels), font);
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}
