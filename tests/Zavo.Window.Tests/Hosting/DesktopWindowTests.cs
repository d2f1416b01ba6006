/*
 * Opens real desktop windows, draws scenes through the renderer and checks the result by pixels
 * read back from screenshots or by the host's count of drawn frames. WindowScene supplies the
 * shared options, runs frames until a condition holds, and captures and compares pictures;
 * TestMedia makes the images and video. Each test opens its own DesktopHost, and textures and
 * targets are declared after it so that they are disposed before it. Several tests provoke a
 * failure first and then draw normally, to show that nothing was left behind.
 */
using System.Drawing;
using System.Numerics;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Imaging;
using Zavo.Engine.Desktop.Rendering;
using Zavo.Engine.Desktop.Text;
using Zavo.Engine.Desktop.Video;

namespace Zavo.Window.Tests.Hosting;

/// <summary>
/// Tests of one collection don't run in parallel with each other. That matters here because a
/// second window is refused while one is open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    /// <summary>
    /// Holds dotted and dotless i and the letters with cedilla and breve, which an ASCII-only font
    /// atlas would lack.
    /// </summary>
    private const string UpdateReady = "Güncelleme hazır · %42 İıŞşĞğ";

    /// <summary>
    /// Each test runs on a new instance of the class and so has its own directory; file names can
    /// repeat between tests.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    // The patcher's picture in one frame: Turkish status text, a 30 % bar, a PNG and a JPEG
    // sprite, a video frame through a render target, an aspect-kept image and a world camera.
    [Fact]
    public void ScreenshotShowsTextBarSpritesAndVideoFrame()
    {
        var png = ImageDecoder.DecodeFile(TestMedia.SolidImage(_dir, "sprite.png", "DC2828", 64, 64));
        var jpeg = ImageDecoder.DecodeFile(TestMedia.SolidImage(_dir, "sprite.jpg", "2850DC", 64, 64));
        var video = TestMedia.SolidVideo(_dir, "banner.mp4", "20C060", 160, 90, 1);
        using var host = new DesktopHost(WindowScene.Options);
        var renderer = host.Renderer!;
        using var pngTexture = renderer.CreateTexture(png);
        using var jpegTexture = renderer.CreateTexture(jpeg);
        // One white pixel stretched over the bar: the tint passed to DrawImage alone decides its
        // colour.
        using var white = renderer.CreateTexture(new DecodedImage(1, 1, [255, 255, 255, 255]));
        using var target = renderer.CreateRenderTarget(160, 90);
        using var player = new VideoPlayer(renderer) { Source = new Uri(video), TargetTexture = target };
        var prepared = false;
        player.PrepareCompleted += _ => prepared = true;
        // A playback error fails the test with its message; otherwise it would only show as a wait
        // for PrepareCompleted that never ends well.
        player.ErrorReceived += (_, message) => Assert.Fail(message);
        player.Play();
        var frames = new DelegateFrameHandler(_ => player.Update());
        WindowScene.RunUntil(host, frames, () => prepared);
        // The loop above stops as soon as the player is prepared. These extra frames keep calling
        // Update, so the video can reach the render target before the picture is taken.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame(frames);
        }

        var text = new TextStyle(26, RenderColor.White) { Bold = true };
        var shot = WindowScene.Capture(host, _dir, r =>
        {
            r.Clear(RenderColor.FromBytes(20, 24, 36));
            r.DrawText(UpdateReady, new RectangleF(20, 16, 600, 40), text);
            // Three strings of six characters, 180 pixels apart on one line, for the mask
            // comparison below.
            r.DrawText("İıŞşĞğ", new Vector2(20, 300), 26, RenderColor.White);
            r.DrawText("IiSsGg", new Vector2(200, 300), 26, RenderColor.White);
            r.DrawText("??????", new Vector2(380, 300), 26, RenderColor.White);
            r.FillRectangle(new RectangleF(20, 70, 400, 24), RenderColor.FromBytes(70, 70, 70));
            // A fill of 0.3 covers 120 of the 400 pixels; the grey rectangle beneath shows through
            // in the rest.
            r.DrawImage(Sprite.Whole(white), new RectangleF(20, 70, 400, 24), RenderColor.FromBytes(40, 200, 60), fillAmount: 0.3f);
            r.DrawImage(Sprite.Whole(pngTexture), new RectangleF(20, 120, 64, 64), RenderColor.White);
            r.DrawImage(Sprite.Whole(jpegTexture), new RectangleF(100, 120, 64, 64), RenderColor.White);
            r.DrawImage(Sprite.Whole(target), new RectangleF(180, 120, 160, 90), RenderColor.White);
            // The square sprite gets a box twice as wide as high. With its aspect kept it covers
            // 64 by 64 pixels and leaves half of the box as background.
            r.DrawImage(Sprite.Whole(pngTexture), new RectangleF(360, 120, 128, 64), RenderColor.White, preserveAspect: true);
            // World origin lands on window point (540, 220) and zoom 2 doubles the 10-unit square
            // to 20 pixels, so it spans x 540 to 560 and y 220 to 240. The probe at (555, 235) is
            // inside only if the zoom is applied, and (565, 245) is just outside.
            r.BeginCamera(new Camera2DView(Vector2.Zero, new Vector2(540, 220), Zoom: 2));
            r.FillRectangle(new RectangleF(0, 0, 10, 10), RenderColor.FromBytes(230, 210, 40));
            r.EndCamera();
        });

        Assert.Equal((640, 360), (shot.Width, shot.Height));
        WindowScene.AssertPatcherPicture(shot);
        WindowScene.AssertColour(shot, 555, 235, (230, 210, 40));
        WindowScene.AssertColour(shot, 565, 245, WindowScene.Background, tolerance: 0);

        // The area has 24000 pixels. The lower bound shows that text was drawn, the upper one that
        // it is text and not a filled block.
        var status = WindowScene.BrightMask(shot, 20, 16, 600, 40).Count(b => b);
        Assert.InRange(status, 500, 12000);
        // The three masks have the same size and the same offset to their string, so they can be
        // compared directly. Differing from "IiSsGg" shows the letters weren't reduced to ASCII,
        // and differing from "??????" that they weren't replaced by a fallback character.
        var turkish = WindowScene.BrightMask(shot, 20, 296, 150, 36);
        Assert.NotEqual(turkish, WindowScene.BrightMask(shot, 200, 296, 150, 36));
        Assert.NotEqual(turkish, WindowScene.BrightMask(shot, 380, 296, 150, 36));
    }

    [Fact]
    public void BrokenImagesAreRefusedAndTheWindowGoesOn()
    {
        var good = File.ReadAllBytes(TestMedia.SolidImage(_dir, "good.png", "DC2828", 8, 8));
        var jpeg = File.ReadAllBytes(TestMedia.SolidImage(_dir, "good.jpg", "DC2828", 8, 8));
        using var host = new DesktopHost(WindowScene.Options);
        var renderer = host.Renderer!;

        // Half a PNG, half a JPEG and plain text. All go through the renderer that later has to
        // draw the intact image.
        foreach (var broken in new[] { good[..(good.Length / 2)], jpeg[..(jpeg.Length / 2)], "not an image"u8.ToArray() })
        {
            Assert.Throws<InvalidDataException>(() => renderer.CreateTexture(ImageDecoder.Decode(broken)));
        }

        using var texture = renderer.CreateTexture(ImageDecoder.Decode(good));
        var shot = WindowScene.Capture(host, _dir, r => r.DrawImage(Sprite.Whole(texture), new RectangleF(0, 0, 32, 32), RenderColor.White));
        WindowScene.AssertColour(shot, 16, 16, (0xDC, 0x28, 0x28));
    }

    [Fact]
    public void UnbalancedDrawingFailsTheFrameAndTheNextFrameIsClean()
    {
        using var host = new DesktopHost(WindowScene.Options);

        // BeginClip without EndClip makes RunFrame throw. The next frame is probed at the window's
        // centre, far outside the 10 by 10 clip, so a clip left active would show there.
        Assert.Throws<InvalidOperationException>(() =>
            host.RunFrame(new DelegateFrameHandler(_ => { }, r => r.BeginClip(new RectangleF(0, 0, 10, 10)))));

        var shot = WindowScene.Capture(host, _dir, r => r.FillRectangle(new RectangleF(0, 0, 640, 360), RenderColor.FromBytes(200, 100, 50)));
        WindowScene.AssertColour(shot, 320, 180, (200, 100, 50), tolerance: 0);
    }

    [Fact]
    public void ClipLimitsDrawingAndTextIsShortenedWithEllipsis()
    {
        using var host = new DesktopHost(WindowScene.Options);
        var style = new TextStyle(24, RenderColor.White) { Ellipsis = true };
        // Measured first so that the text box can be made half as wide as the sentence, which
        // forces shortening whatever the font's metrics are.
        var full = host.Renderer!.MeasureText("Oyunu kapatıp yeniden açman gerekiyor.", 24).X;

        var shot = WindowScene.Capture(host, _dir, r =>
        {
            r.BeginClip(new RectangleF(100, 100, 50, 50));
            r.FillRectangle(new RectangleF(0, 0, 640, 360), RenderColor.FromBytes(200, 100, 50));
            r.EndClip();
            r.DrawText("Oyunu kapatıp yeniden açman gerekiyor.", new RectangleF(10, 200, full / 2, 30), style);
        });

        // The clip spans 100 to 150 on both axes. One probe lies in its middle, the others 10
        // pixels beyond its left and right edges, where the fill would show if it weren't clipped.
        WindowScene.AssertColour(shot, 125, 125, (200, 100, 50), tolerance: 0);
        WindowScene.AssertColour(shot, 90, 125, (0, 0, 0), tolerance: 0);
        WindowScene.AssertColour(shot, 160, 125, (0, 0, 0), tolerance: 0);
        // Starts 2 pixels past the right edge of the box, leaving room for rounding and soft glyph
        // edges.
        var beyond = WindowScene.BrightMask(shot, 10 + (int)(full / 2) + 2, 200, 200, 30).Count(b => b);
        Assert.Equal(0, beyond);
        // Without this, a text that wasn't drawn at all would also pass the check for nothing
        // beyond the box.
        Assert.Contains(true, WindowScene.BrightMask(shot, 10, 200, (int)(full / 2), 30));
    }

    // Drawing a frame again costs a software rasteriser a whole window, so only a frame that shows something
    // new is drawn: other commands, a texture refilled, a render target drawn into, or a screenshot asked for.
    [Fact]
    public void FramesAreDrawnOnlyWhenWhatTheyShowChanged()
    {
        // With the refresh interval at its maximum no timed redraw falls into the test, so every
        // count comes from the change made.
        using var host = new DesktopHost(WindowScene.Options with { RefreshInterval = TimeSpan.MaxValue });
        var renderer = host.Renderer!;
        using var picture = renderer.CreateDynamicTexture(1, 1);
        using var target = renderer.CreateRenderTarget(8, 8);
        picture.Upload([200, 100, 50, 255]);
        var colour = RenderColor.FromBytes(20, 24, 36);
        var intoTarget = false;
        // Reads colour and intoTarget anew in each frame, so assigning them between frames changes
        // the commands that are recorded.
        var handler = new DelegateFrameHandler(_ => { }, r =>
        {
            r.FillRectangle(new RectangleF(0, 0, 640, 360), colour);
            r.DrawTexture(picture, new RectangleF(0, 0, 1, 1), new RectangleF(0, 0, 32, 32), RenderColor.White);
            if (intoTarget)
            {
                r.BeginTarget(target);
                r.Clear(RenderColor.White);
                r.EndTarget();
            }
        });
        // Applies the change, runs exactly one frame and returns how many were drawn: 1 if the
        // host found something new, 0 if it kept the old picture.
        long Drawn(Action change)
        {
            change();
            var before = host.DrawnFrameCount;
            Assert.True(host.RunFrame(handler));
            return host.DrawnFrameCount - before;
        }

        // Collection elements are evaluated from left to right, so each list is a sequence of
        // frames. The very first frame is drawn and its repeats are not.
        Assert.Equal([1, 0, 0], [Drawn(() => { }), Drawn(() => { }), Drawn(() => { })]);
        Assert.Equal([1, 0], [Drawn(() => colour = RenderColor.FromBytes(40, 80, 120)), Drawn(() => { })]);
        Assert.Equal([1, 0], [Drawn(() => picture.Upload([10, 200, 10, 255])), Drawn(() => { })]);
        // While the target is drawn into, even the repeated frame counts as new. Leaving the
        // target out changes the commands once more, and only the frame after that is skipped.
        Assert.Equal([1, 1, 1, 0], [Drawn(() => intoTarget = true), Drawn(() => { }), Drawn(() => intoTarget = false), Drawn(() => { })]);

        var path = _dir.File("unchanged.png");
        // Nothing in the scene changed, yet the request forces one draw. The file must show the
        // last uploaded texture and the last fill colour, not an earlier picture.
        Assert.Equal(1, Drawn(() => host.RequestScreenshot(path)));
        var shot = ImageDecoder.DecodeFile(path);
        WindowScene.AssertColour(shot, 16, 16, (10, 200, 10), tolerance: 0);
        WindowScene.AssertColour(shot, 320, 180, (40, 80, 120), tolerance: 0);

        // Two callers asking in one frame each get that frame.
        var (first, second) = (_dir.File("first.png"), _dir.File("second.png"));
        Assert.Equal(1, Drawn(() => { host.RequestScreenshot(first); host.RequestScreenshot(second); }));
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    // A text size met for the first time is rasterised on a worker while the nearest size of its weight stands in;
    // the frame is drawn again, with the same commands, once its own atlas is there, and then no more. Only the
    // first size of a weight is waited for.
    [Fact]
    public void NewTextSizeIsDrawnAgainOnceItsOwnAtlasArrives()
    {
        using var host = new DesktopHost(WindowScene.Options with { RefreshInterval = TimeSpan.MaxValue });
        var size = 18f;
        var handler = new DelegateFrameHandler(_ => { }, r => r.DrawText(UpdateReady, new Vector2(10, 10), size, RenderColor.White, bold: true));
        // Two frames let the first size settle before the count is taken; the third must then add
        // nothing.
        Assert.True(host.RunFrame(handler));
        Assert.True(host.RunFrame(handler));
        var shown = host.DrawnFrameCount;
        Assert.True(host.RunFrame(handler));
        Assert.Equal(shown, host.DrawnFrameCount);

        size = 41f;
        WindowScene.RunUntil(host, handler, () => host.DrawnFrameCount == shown + 2);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(host.RunFrame(handler));
        }

        Assert.Equal(shown + 2, host.DrawnFrameCount);
        var wide = host.Renderer!.MeasureText(UpdateReady, 41f, bold: true).X;
        Assert.InRange(wide, host.Renderer.MeasureText(UpdateReady, 18f, bold: true).X * 2, 4096);
    }

    // A frame is drawn from its last opaque fill of the whole window on; what it hides is skipped, unless it went
    // into a render target, and a translucent or partial fill hides nothing.
    [Fact]
    public void WholeWindowFillsHideOnlyWhatTheyCover()
    {
        using var host = new DesktopHost(WindowScene.Options);
        using var target = host.Renderer!.CreateRenderTarget(8, 8);
        var whole = new RectangleF(0, 0, 640, 360);
        var red = RenderColor.FromBytes(200, 0, 0);
        var blue = RenderColor.FromBytes(0, 0, 200);

        // The pass into the target comes before both whole-window fills. If it were skipped along
        // with the hidden red fill, the probe at (16, 16) would not be green.
        var shot = WindowScene.Capture(host, _dir, r =>
        {
            r.BeginTarget(target);
            r.Clear(RenderColor.FromBytes(0, 200, 0));
            r.EndTarget();
            r.FillRectangle(whole, red);
            r.FillRectangle(whole, blue);
            r.DrawTexture(target, new RectangleF(0, 0, 8, 8), new RectangleF(0, 0, 32, 32), RenderColor.White);
        });
        WindowScene.AssertColour(shot, 16, 16, (0, 200, 0), tolerance: 0);
        WindowScene.AssertColour(shot, 320, 180, (0, 0, 200), tolerance: 0);

        // At zoom 2 the 320 by 180 camera fill covers the whole window, but the blue fill after it
        // hides it. Half-opaque white over blue (0, 0, 200) gives 127.5 for red and green and
        // 227.5 for blue, hence (128, 128, 228).
        shot = WindowScene.Capture(host, _dir, r =>
        {
            r.FillRectangle(whole, red);
            r.BeginCamera(new Camera2DView(Vector2.Zero, Vector2.Zero, Zoom: 2));
            r.FillRectangle(new RectangleF(0, 0, 320, 180), RenderColor.White);
            r.EndCamera();
            r.FillRectangle(whole, blue);
            r.FillRectangle(new RectangleF(0, 0, 32, 32), RenderColor.White.WithOpacity(0.5f));
        });
        WindowScene.AssertColour(shot, 16, 16, (128, 128, 228), tolerance: 2);
        WindowScene.AssertColour(shot, 320, 180, (0, 0, 200), tolerance: 0);

        // The opaque blue ends at y = 300 and the last fill is translucent, so red has to survive
        // below. At y = 330 half of red 200 and half of blue 200 give (100, 0, 100); at y = 100
        // blue over blue stays (0, 0, 200).
        shot = WindowScene.Capture(host, _dir, r =>
        {
            r.FillRectangle(whole, red);
            r.FillRectangle(new RectangleF(0, 0, 640, 300), blue);
            r.FillRectangle(whole, blue.WithOpacity(0.5f));
        });
        WindowScene.AssertColour(shot, 320, 100, (0, 0, 200), tolerance: 0);
        WindowScene.AssertColour(shot, 320, 330, (100, 0, 100), tolerance: 2);
    }

    [Fact]
    public void SecondWindowIsRefusedWhileOneIsOpen()
    {
        using var host = new DesktopHost(WindowScene.Options);

        Assert.Throws<InvalidOperationException>(() => new DesktopHost(WindowScene.Options));

        // The refused constructor must not have disturbed the window that was already open.
        Assert.True(host.RunFrame(new DelegateFrameHandler(_ => { })));
    }

    /// <summary>
    /// The second constructor also shows that the failed one left no window behind, since an open
    /// one would make it throw. The with expression changes a copy, so the shared options keep
    /// their font.
    /// </summary>
    [Fact]
    public void MissingNamedFontIsRefusedBeforeTheWindowOpens()
    {
        Assert.Throws<FileNotFoundException>(() => new DesktopHost(WindowScene.Options with { FontPath = _dir.File("missing.ttf") }));

        using var host = new DesktopHost(WindowScene.Options);
        Assert.NotNull(host.Renderer);
    }
}
