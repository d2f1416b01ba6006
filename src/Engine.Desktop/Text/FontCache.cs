using Raylib_cs;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Engine.Desktop.Text;

/// <summary>
/// Rasterised faces by weight and pixel size, uploaded for the window. Each size gets its own atlas so text stays
/// sharp; sizes are rounded to whole pixels and bounded. A size asked for the first time is rasterised on a worker
/// (or was already, by <see cref="FontFaces.Prepare"/>) while the nearest ready size of the same weight stands in,
/// scaled, so a screen with new text sizes does not stall its frame; only the first size of a weight is waited
/// for. When an atlas arrives the context is told, so the frame is drawn again with it.
/// </summary>
internal sealed unsafe class FontCache(GraphicsContext context, FontFaces faces) : IDisposable
{
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly Dictionary<(bool Bold, int Size), Task<FontFaces.Rasterized>> _pending = [];

    public Font Get(bool bold, float size)
    {
        var key = (bold, FontFaces.PixelSize(size));
        if (_fonts.TryGetValue(key, out var font))
        {
            return font;
        }

        if (!_pending.TryGetValue(key, out var raster))
        {
            raster = faces.Take(key);
            _pending.Add(key, raster);
        }

        if (!raster.IsCompleted && StandIn(key.bold, key.Item2) is { } standIn)
        {
            return standIn;
        }

        // The size may have been drawn with a stand-in already, and a frame of the same commands would not be drawn again.
        _pending.Remove(key);
        font = Upload(key, raster.GetAwaiter().GetResult());
        _fonts.Add(key, font);
        context.Changed();
        return font;
    }

    /// <summary>Takes in the atlases rasterised since the last call; the next frame then draws with them.</summary>
    public void TakeFinished()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        foreach (var (key, raster) in _pending.Where(p => p.Value.IsCompletedSuccessfully).ToList())
        {
            _pending.Remove(key);
            _fonts.Add(key, Upload(key, raster.GetAwaiter().GetResult()));
            context.Changed();
        }
    }

    public void Dispose()
    {
        foreach (var raster in _pending.Values)
        {
            FontFaces.Free(raster);
        }

        _pending.Clear();
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }

    private Font? StandIn(bool bold, int pixels)
    {
        Font? nearest = null;
        var distance = int.MaxValue;
        foreach (var ((weight, size), font) in _fonts)
        {
            if (weight == bold && Math.Abs(size - pixels) < distance)
            {
                distance = Math.Abs(size - pixels);
                nearest = font;
            }
        }

        return nearest;
    }

    private Font Upload((bool Bold, int Size) key, FontFaces.Rasterized raster)
    {
        var texture = Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(raster.Glyphs, FontFaces.Codepoints.Length);
            Raylib.MemFree(raster.Recs);
            throw new InvalidDataException($"The font atlas of '{(key.Bold ? faces.BoldPath : faces.RegularPath)}' at {key.Size} px could not be uploaded.");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = key.Size,
            GlyphCount = FontFaces.Codepoints.Length,
            GlyphPadding = FontFaces.GlyphPadding,
            Texture = texture,
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
    }
}
