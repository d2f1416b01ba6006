using System.Numerics;
using Raylib_cs;
using Zavo.Engine.Ui;
using AtlasImage = Raylib_cs.Image;
using GlyphArea = Raylib_cs.Rectangle;
using RectangleF = System.Drawing.RectangleF;

namespace Zavo.Engine.Desktop.Text;

/// <summary>
/// The regular and bold font files and their sizes rasterised on workers. Sizes may be asked for from any thread
/// before the window exists (<see cref="Prepare"/>, <see cref="PrepareFor"/>); the window given these faces
/// (<see cref="Hosting.DesktopHostOptions.Fonts"/>) takes the rasterised sizes over, so its first frame only
/// uploads them. Rasterising is CPU work only: no window or graphics context is needed for it.
/// </summary>
public sealed unsafe class FontFaces : IDisposable
{
    /// <summary>The smallest pixel size rasterised; smaller sizes are drawn at it.</summary>
    public const int MinPixelSize = 4;

    /// <summary>The largest pixel size rasterised; larger sizes are drawn at it.</summary>
    public const int MaxPixelSize = 256;

    // The padding raylib's own loader gives each glyph in the atlas.
    internal const int GlyphPadding = 4;

    internal static readonly int[] Codepoints = [.. GlyphSet.Codepoints];

    private readonly Lazy<byte[]> _regular;
    private readonly Lazy<byte[]> _bold;
    private readonly Dictionary<(bool Bold, int Size), Task<Rasterized>> _started = [];
    private bool _disposed;

    /// <summary>Finds the faces as the window would: a path given here, else the font variables, else the machine's DejaVu Sans.</summary>
    /// <exception cref="FileNotFoundException">No regular face was found, or a named file is missing.</exception>
    public FontFaces(string? regularPath = null, string? boldPath = null)
    {
        RegularPath = FontLocator.FindRegular(regularPath);
        BoldPath = FontLocator.FindBold(boldPath, RegularPath);
        _regular = new(() => File.ReadAllBytes(RegularPath));
        _bold = new(() => File.ReadAllBytes(BoldPath));
    }

    public string RegularPath { get; }

    public string BoldPath { get; }

    /// <summary>The pixel size a text size is rasterised at.</summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize);

    /// <summary>Starts rasterising one weight at one size on a worker, unless it is started already; any thread.</summary>
    public void Prepare(bool bold, float size) => _ = Started((bold, PixelSize(size)), take: false);

    /// <summary>
    /// Starts rasterising every text size <paramref name="ui"/> would draw now at its <see cref="UiSystem.ScreenSize"/>:
    /// its canvases and its world through the camera, laid out but drawn nowhere. Call it on the thread that owns
    /// the world, before that world's first frame.
    /// </summary>
    public void PrepareFor(UiSystem ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.Draw(new TextSizes(this));
    }

    /// <summary>Frees the sizes rasterised that no window took over; a size still being rasterised is freed when done.</summary>
    public void Dispose()
    {
        List<Task<Rasterized>> left;
        lock (_started)
        {
            _disposed = true;
            left = [.. _started.Values];
            _started.Clear();
        }

        foreach (var raster in left)
        {
            Free(raster);
        }
    }

    /// <summary>The sizes asked for that no window took over yet.</summary>
    internal IReadOnlyCollection<(bool Bold, int Size)> Untaken
    {
        get
        {
            lock (_started)
            {
                return [.. _started.Keys];
            }
        }
    }

    /// <summary>The raster of a size, started now when nobody asked for it yet; the caller owns what it makes.</summary>
    internal Task<Rasterized> Take((bool Bold, int Size) key) => Started(key, take: true);

    /// <summary>Frees a raster once it is done; nothing waits for it here.</summary>
    internal static void Free(Task<Rasterized> raster) =>
        raster.ContinueWith(static done => done.Result.Free(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    private Task<Rasterized> Started((bool Bold, int Size) key, bool take)
    {
        lock (_started)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_started.TryGetValue(key, out var raster))
            {
                // A thread of its own: a busy thread pool must not hold back the atlas the screen draws with.
                raster = Task.Factory.StartNew(() => Rasterize(key.Bold, key.Size), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
                _started.Add(key, raster);
            }

            if (take)
            {
                _started.Remove(key);
            }

            return raster;
        }
    }

    // What raylib's font loader does before the texture upload, which needs the window's thread.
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
            throw new InvalidDataException($"The font file '{(bold ? BoldPath : RegularPath)}' could not be loaded.");
        }

        GlyphArea* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, GlyphPadding, 0);
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new Rasterized(glyphs, recs, atlas);
    }

    /// <summary>A face rasterised off the window's thread: glyphs and their rectangles in the atlas image, not yet a texture.</summary>
    internal readonly struct Rasterized(GlyphInfo* glyphs, GlyphArea* recs, AtlasImage atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public GlyphArea* Recs { get; } = recs;

        public AtlasImage Atlas { get; } = atlas;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }

    // A drawer that draws nothing and asks for each text size as the window's drawer would draw it: world text
    // at its on-screen size, the camera's zoom applied.
    private sealed class TextSizes(FontFaces faces) : IUiDrawer
    {
        private float _zoom = 1f;

        public void FillRectangle(RectangleF area, UiColor color)
        {
        }

        public void DrawSprite(Sprite sprite, RectangleF area, UiColor tint, float fillAmount, bool preserveAspect)
        {
        }

        public void DrawText(string text, RectangleF area, TextFormat format) => faces.Prepare(format.Bold, format.Size * _zoom);

        public void BeginWorld(Vector2 center, float zoom) => _zoom = zoom;

        public void EndWorld() => _zoom = 1f;
    }
}
