/*
 * Measures what one frame of the patcher panel costs when a real desktop window shows it at 60
 * fps. Run builds the world, the window host and the panel, sets a fixed progress, lets warm-up
 * frames pass and then records five figures for each of 1,000 frames. The warm-up calls the world
 * runner directly, while the measured frames go through a TimedFrameHandler around the same
 * runner, which splits the time into update and draw. Report turns each series into a printed line
 * and the figures for the two result rows.
 */
using System.Diagnostics;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Platform;
using Zavo.Engine.Platform;
using Zavo.Shell.Ui;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// The patcher panel over the built-in loader template, driven from outside and showing progress, drawn in a
/// real window by the world runner at the display rate; CPU and wall time per frame. Frames that look like the
/// one on screen are not drawn again, so the figures show both all frames and the ones drawn (the first, the
/// periodic refreshes).
/// </summary>
public sealed class FrameTimeBenchmark : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Fps = 60;
    /// <summary>
    /// At 60 fps this is about two seconds of frames, none of which enters a sample.
    /// </summary>
    private const int WarmUpFrames = 120;
    private const int Frames = 1000;
    private const double TargetMilliseconds = 2;

    public string Name => "frame-time";

    public string Description => "patcher panel in a window (Xvfb when DISPLAY is unset), idle, 60 fps; CPU ms per frame over 1,000 frames";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = ScratchDirectory();
        // The cache path is static state shared by the process, so the old value is kept here and
        // put back in the finally block.
        var previousCache = Application.TemporaryCachePath;
        try
        {
            Application.TemporaryCachePath = Path.Combine(scratch, "cache");
            using var display = new VirtualDisplay();
            using var host = new DesktopHost(new DesktopHostOptions { Title = "Zavo frame benchmark", Width = Width, Height = Height, TargetFps = Fps });
            var world = new World();
            var failures = new List<Exception>();
            // World failures are only collected here and checked after the loop, so the check does
            // not disturb the samples.
            world.Failed += failures.Add;
            using var runner = new WorldRunner(world, host);
            var timed = new TimedFrameHandler(runner);
            var panel = NuPatcherPanel.GosterHarici(null, null);
            Check(panel is not null, "the patcher panel was built from the loader template");
            panel!.HariciKontrolBaslat();
            // The fraction agrees with the text: 12.5 / 30.0 is about 0.42. Nothing changes it
            // afterwards, so the panel stands still while it is measured.
            panel.HariciIlerleme(0.42f, "İndiriliyor: 12.5 / 30.0 MB");

            for (var i = 0; i < WarmUpFrames; i++)
            {
                Check(host.RunFrame(runner), "the window stays open");
            }

            var wall = new double[Frames];
            var thread = new double[Frames];
            var process = new double[Frames];
            var update = new double[Frames];
            var draw = new double[Frames];
            var drawn = new List<double>();
            for (var i = 0; i < Frames; i++)
            {
                // The clocks are started in the order process, thread, wall and read in the
                // reverse order, so the wall span is the innermost and holds none of the CPU clock
                // readings.
                var startProcess = CpuClock.ProcessMilliseconds();
                var startThread = CpuClock.ThreadMilliseconds();
                var started = Stopwatch.GetTimestamp();
                var drawnBefore = host.DrawnFrameCount;
                Check(host.RunFrame(timed), "the window stays open");
                wall[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                thread[i] = CpuClock.ThreadMilliseconds() - startThread;
                process[i] = CpuClock.ProcessMilliseconds() - startProcess;
                update[i] = timed.UpdateMilliseconds;
                draw[i] = timed.DrawMilliseconds;
                // A changed count means this frame reached the window. Its process CPU is then
                // kept a second time, so drawn frames can be reported apart from the skipped ones.
                if (host.DrawnFrameCount != drawnBefore)
                {
                    drawn.Add(process[i]);
                }
            }

            Check(failures.Count == 0, "the world ran without failures: " + string.Join("; ", failures.Select(f => f.Message)));
            var (processMedian, processP99, processMean) = Report("process CPU", process);
            var (threadMedian, threadP99, threadMean) = Report("main-thread CPU", thread);
            Report("wall, with the wait for the next frame", wall);
            Report("  of it main-thread CPU in the world's frame", update);
            Report("  of it main-thread CPU in recording the drawing calls", draw);
            // This must come before the next Report, because the average and the last element of
            // an empty array both throw.
            Check(drawn.Count > 0, "the window was refreshed while the panel stood still");
            Report(Invariant($"process CPU of the {drawn.Count} frames drawn into the window"), [.. drawn]);
            Console.WriteLine("  process CPU beyond the main thread is the graphics driver's own threads (without a GPU, its software rasterizer)");
            return
            [
                new(
                    "frame-time: process CPU",
                    Invariant($"median {processMedian:0.000} ms, p99 {processP99:0.000} ms, mean {processMean:0.000} ms"),
                    Invariant($"target {TargetMilliseconds:0} ms"),
                    processMedian / TargetMilliseconds,
                    "target < 1.000"),
                new(
                    "frame-time: main-thread CPU",
                    Invariant($"median {threadMedian:0.000} ms, p99 {threadP99:0.000} ms, mean {threadMean:0.000} ms"),
                    Invariant($"target {TargetMilliseconds:0} ms"),
                    threadMedian / TargetMilliseconds,
                    "target < 1.000"),
            ];
        }
        finally
        {
            // The runner, host and display are already disposed here, since their using scope ends
            // with the try block; only then do the path and the folder go.
            Application.TemporaryCachePath = previousCache;
            Remove(scratch);
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their frame order. The ascending order serves the
    /// percentiles and makes the last element the maximum; at least one sample is required.
    /// </summary>
    private static (double Median, double P99, double Mean) Report(string what, double[] samples)
    {
        var sorted = samples.Order().ToArray();
        var median = Percentile(sorted, 0.5);
        var p99 = Percentile(sorted, 0.99);
        Console.WriteLine(Invariant($"  {what}: median {median:0.000} ms, p99 {p99:0.000} ms, mean {sorted.Average():0.000} ms, max {sorted[^1]:0.000} ms"));
        return (median, p99, sorted.Average());
    }
}
