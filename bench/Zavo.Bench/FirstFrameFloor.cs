using System.Diagnostics;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Bench;

/// <summary>
/// What any program pays here before its first frame, whatever it shows: the runtime's start, the window's
/// opening (the X server, the graphics driver) and one frame with a line of text. Run as a process of its own, so
/// it starts as the client does, and compared with the client's first panel frame.
/// </summary>
internal static class FirstFrameFloor
{
    /// <summary>The hidden argument that makes zavo-bench run the floor and print its milliseconds.</summary>
    public const string Argument = "--first-frame-floor";

    /// <summary>Opens the window, draws one frame and prints the milliseconds since the process started, then the window's own share.</summary>
    public static int Run()
    {
        var opening = Stopwatch.StartNew();
        using (var host = new DesktopHost(new DesktopHostOptions { Title = "Zavo first frame", TargetFps = 60 }))
        {
            var opened = opening.Elapsed.TotalMilliseconds;
            host.RunFrame(new DelegateFrameHandler(_ => { }, r => r.DrawText("Güncelleme bilgisi alınıyor…", new System.Numerics.Vector2(20, 20), 24, RenderColor.White)));
            var sinceStart = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
            Console.WriteLine(BenchTools.Invariant($"{sinceStart:0.0} {opened:0.0}"));
        }

        return 0;
    }

    /// <summary>The floor measured in five fresh processes: the median first frame and the window's opening in that process (a median, as the client's start rows are).</summary>
    public static (double FirstFrameMs, double WindowMs) Measure()
    {
        var samples = new List<(double FirstFrameMs, double WindowMs)>();
        for (var i = 0; i < 5; i++)
        {
            // Without a display it runs under a virtual one of its own, as the demo does.
            var output = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? BenchTools.Tool("xvfb-run", "--auto-servernum", "--server-args=-screen 0 1280x720x24 -nolisten tcp", Environment.ProcessPath!, Argument)
                : BenchTools.Tool(Environment.ProcessPath!, Argument);
            var parts = output.Trim().Split(' ');
            samples.Add((double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
        }

        return samples.OrderBy(s => s.FirstFrameMs).ElementAt(samples.Count / 2);
    }
}
