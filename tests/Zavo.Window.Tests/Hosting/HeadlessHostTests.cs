/*
 * Runs the desktop host in headless mode, where it calls the update handler with numbered frame
 * times but has no renderer or input and skips drawing, until the handler itself stops it.
 */
using Zavo.Engine.Desktop.Hosting;

namespace Zavo.Window.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void RunsNumberedFramesWithoutWindowUntilStopped()
    {
        using var host = new DesktopHost(new DesktopHostOptions { Headless = true, TargetFps = 0 });
        var seen = new List<FrameTime>();
        var drawn = false;

        host.Run(new DelegateFrameHandler(
            time =>
            {
                seen.Add(time);
                // Indexes start at 0, so stopping at 4 gives five frames; the frame that calls
                // Stop still counts.
                if (time.Index == 4)
                {
                    host.Stop();
                }
            },
            _ => drawn = true));

        Assert.Equal([0L, 1, 2, 3, 4], seen.Select(t => t.Index));
        // The first frame has no predecessor to measure from, so its delta is exactly zero; later
        // ones must be positive.
        Assert.Equal(0d, seen[0].DeltaSeconds);
        Assert.All(seen.Skip(1), t => Assert.True(t.DeltaSeconds > 0));
        Assert.False(drawn);
        Assert.Null(host.Renderer);
        Assert.Null(host.Input);
        Assert.Equal(5, host.FrameCount);
        Assert.Throws<InvalidOperationException>(() => host.RequestScreenshot("/tmp/x.png"));
    }
}
