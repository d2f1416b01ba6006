using System.Diagnostics;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Imaging;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Window.Tests;

/// <summary>Opens a window, runs frames and reads back what the window showed.</summary>
public static class WindowScene
{
    /// <summary>The backdrop colour of the patcher picture the drawing tests lay out.</summary>
    public static readonly (int R, int G, int B) Background = (20, 24, 36);

    public static DesktopHostOptions Options => new() { Title = "Zavo window test", Width = 640, Height = 360, TargetFps = 0 };

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public static void RunUntil(DesktopHost host, IFrameHandler handler, Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "The expected state was not reached in time.");
            Assert.True(host.RunFrame(handler));
            Thread.Sleep(5);
        }
    }

    /// <summary>Draws one frame with <paramref name="draw"/> and returns the screenshot's pixels.</summary>
    public static DecodedImage Capture(DesktopHost host, TempDirectory dir, Action<IRenderer> draw, string name = "shot.png")
    {
        var path = dir.File(name);
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame(new DelegateFrameHandler(_ => { }, draw)));
        return ImageDecoder.DecodeFile(path);
    }

    /// <summary>
    /// Settles one frame, then screenshots the next into <paramref name="dir"/> (and into ZAVO_SCREENSHOT_DIR
    /// when set, to keep it) and returns its pixels.
    /// </summary>
    public static DecodedImage Shot(DesktopHost host, IFrameHandler handler, TempDirectory dir, string name)
    {
        host.RunFrame(handler);
        var path = dir.File(name);
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame(handler));
        Keep(path, name);
        return ImageDecoder.DecodeFile(path);
    }

    /// <summary>Copies the screenshot at <paramref name="path"/> into ZAVO_SCREENSHOT_DIR as <paramref name="name"/> when that is set.</summary>
    public static void Keep(string path, string name)
    {
        if (Environment.GetEnvironmentVariable("ZAVO_SCREENSHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, System.IO.Path.Combine(keep, name), overwrite: true);
        }
    }

    /// <summary>
    /// The patcher picture both drawing paths lay out in a 640 × 360 window: backdrop, a 30 % green bar over grey,
    /// the PNG and JPEG sprites, a video frame, and an aspect-kept sprite beside empty backdrop.
    /// </summary>
    public static void AssertPatcherPicture(DecodedImage shot)
    {
        AssertColour(shot, 5, 5, Background, tolerance: 0);
        AssertColour(shot, 60, 82, (40, 200, 60));
        AssertColour(shot, 136, 82, (40, 200, 60));
        AssertColour(shot, 144, 82, (70, 70, 70));
        AssertColour(shot, 400, 82, (70, 70, 70));
        AssertColour(shot, 52, 152, (0xDC, 0x28, 0x28));
        AssertColour(shot, 132, 152, (0x28, 0x50, 0xDC));
        AssertColour(shot, 260, 165, (0x20, 0xC0, 0x60), tolerance: 12);
        AssertColour(shot, 370, 152, Background, tolerance: 0);
        AssertColour(shot, 424, 152, (0xDC, 0x28, 0x28));
    }

    public static void AssertColour(DecodedImage shot, int x, int y, (int R, int G, int B) expected, int tolerance = 8)
    {
        var (r, g, b, _) = shot.PixelAt(x, y);
        Assert.True(
            Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance,
            $"Pixel ({x}, {y}) is ({r}, {g}, {b}), expected about {expected}.");
    }

    /// <summary>Pixels in a region brighter than the background, as a bit mask.</summary>
    public static bool[] BrightMask(DecodedImage shot, int x0, int y0, int width, int height)
    {
        var mask = new bool[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, _) = shot.PixelAt(x0 + x, y0 + y);
                mask[(y * width) + x] = r + g + b > 300;
            }
        }

        return mask;
    }
}
