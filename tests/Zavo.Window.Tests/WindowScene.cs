using System.Diagnostics;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Imaging;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Window.Tests;

/// <summary>Opens a window, runs frames and reads back what the window showed.</summary>
public static class WindowScene
{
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
        if (Environment.GetEnvironmentVariable("ZAVO_SCREENSHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, System.IO.Path.Combine(keep, name), overwrite: true);
        }

        return ImageDecoder.DecodeFile(path);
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
