using Raylib_cs;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Engine.Desktop.Text;

/// <summary>
/// Rasterised faces by weight and pixel size. Each size gets its own atlas so text stays sharp;
/// sizes are rounded to whole pixels and bounded. A size asked for the first time is rasterised on a
/// worker while the nearest ready size of the same weight stands in, scaled, so a screen with new text
/// sizes does not stall its frame; only the first size of a weight is waited for. When an atlas arrives
/// the context is told, so the frame is drawn again with it.
/// </summary>
internal sealed unsafe class FontCache(GraphicsContext context, string regularPath, string boldPath) : IDisposable
{
    public const int MinPixelSize = 4;
    public const int MaxPixelSize = 256;

    // The padding raylib's own loader gives each glyph in the atlas.
    private const int GlyphPadding = 4;

    private static readonly int[] Codepoints = [.. GlyphSet.Codepoints];

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly Dictionary<(bool Bold, int Size), Task<Rasterized>> _pending = [];
    private readonly Lazy<byte[]> _regular = new(() => File.ReadAllBytes(regularPath));
    private readonly Lazy<byte[]> _bold = new(() => File.ReadAllBytes(boldPath));

    public Font Get(bool bold, float size)
    {
        var key = (bold, Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize));
        if (_fonts.TryGetValue(key, out var font))
        {
            return font;
        }

        if (!_pending.TryGetValue(key, out var raster))
        {
            // A thread of its own: a busy thread pool must not hold back the atlas the screen draws with.
            raster = Task.Factory.StartNew(() => Rasterize(key.bold, key.Item2), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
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
            // Whatever a worker made is freed once it is done; nothing waits for it here.
            raster.ContinueWith(static done => done.Result.Free(), TaskContinuationOptions.OnlyOnRanToCompletion);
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

    // What raylib's font loader does before the texture upload, which needs the window's thread; all of it is CPU work.
    private Rasterized Rasterize(bool bold, int pixels)
    {
        var data = bold ? _bold.Value : _regular.Value;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, pixels, codepoints, Codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidDataException($"The font file '{(bold ? boldPath : regularPath)}' could not be loaded.");
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, GlyphPadding, 0);
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new Rasterized(glyphs, recs, atlas);
    }

    private Font Upload((bool Bold, int Size) key, Rasterized raster)
    {
        var texture = Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(raster.Glyphs, Codepoints.Length);
            Raylib.MemFree(raster.Recs);
            throw new InvalidDataException($"The font atlas of '{(key.Bold ? boldPath : regularPath)}' at {key.Size} px could not be uploaded.");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = key.Size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
    }

    /// <summary>A face rasterised off the window's thread: glyphs and their rectangles in the atlas image, not yet a texture.</summary>
    private readonly struct Rasterized(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }
}
