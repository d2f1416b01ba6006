using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Platform;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Bench;

/// <summary>Passes a frame on to another handler and keeps the calling thread's CPU time of its update and its drawing.</summary>
internal sealed class TimedFrameHandler(IFrameHandler inner) : IFrameHandler
{
    /// <summary>CPU milliseconds of the last <see cref="Update"/>.</summary>
    public double UpdateMilliseconds { get; private set; }

    /// <summary>CPU milliseconds of the last <see cref="Draw"/>: the drawing calls, not the frame's presentation.</summary>
    public double DrawMilliseconds { get; private set; }

    public void Update(FrameTime time)
    {
        var start = CpuClock.ThreadMilliseconds();
        inner.Update(time);
        UpdateMilliseconds = CpuClock.ThreadMilliseconds() - start;
    }

    public void Draw(IRenderer renderer)
    {
        var start = CpuClock.ThreadMilliseconds();
        inner.Draw(renderer);
        DrawMilliseconds = CpuClock.ThreadMilliseconds() - start;
    }
}
