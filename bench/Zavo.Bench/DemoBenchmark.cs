using System.Globalization;
using Zavo.App;
using Zavo.TestSupport;

namespace Zavo.Bench;

/// <summary>
/// Runs "./zavo demo --auto" (on a virtual display when there is none) and reads its stage reports: process start
/// to the first frame with the panel, a restart over the warm cache to the game running, and the frame times
/// from the re-login press until release 2 runs.
/// </summary>
public sealed class DemoBenchmark : IBenchmark
{
    public string Name => "demo";

    public string Description => "the demo: first panel frame, warm start to the game, frame times while release 2 arrives";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = BenchTools.ScratchDirectory();
        try
        {
            var run = Path.Combine(scratch, "run");
            Environment.SetEnvironmentVariable("ZAVO_DEMO_STATE", Path.Combine(scratch, "state"));
            Environment.SetEnvironmentVariable("ZAVO_CONFIGURATION", "Release");
            Console.Write(BenchTools.Tool(Path.Combine(Checkout.Root(), "zavo"), "demo", "--auto", "--no-build", "--screenshots", run));
            var firstPanel = DemoStageReport.Read(run, "panel-1").FirstPanelFrameMs
                ?? throw new InvalidOperationException("The run reported no panel frame.");
            var warm = DemoStageReport.Read(Path.Combine(run, "restart"), "release-2").SinceStartMs;
            var frames = DemoStageReport.Read(run, "release-2").FrameTimesMs.Order().ToArray();
            BenchTools.Check(frames.Length > 0, "frame times were recorded during the re-login");
            var p99 = frames[(int)Math.Ceiling(frames.Length * 0.99) - 1];
            var max = frames[^1];
            Console.WriteLine(BenchTools.Invariant(
                $"  first panel frame {firstPanel:0} ms; warm start to the game {warm:0} ms; {frames.Length} frames during the re-login: median {frames[frames.Length / 2]:0.0} ms, p99 {p99:0.0} ms, max {max:0.0} ms"));
            return
            [
                Row("demo: start to first panel frame", firstPanel, 250, "target under 1"),
                Row("demo: warm cache to game running", warm, 600, "target under 1"),
                Row("demo: frame p99 during re-login", p99, 17, "target under 1"),
                Row("demo: frame max during re-login", max, 33, "target under 1"),
            ];
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZAVO_DEMO_STATE", null);
            BenchTools.Remove(scratch);
        }
    }

    private static BenchmarkRow Row(string what, double ms, double limitMs, string target) =>
        new(what, string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms"), string.Create(CultureInfo.InvariantCulture, $"{limitMs:0} ms"), ms / limitMs, target);
}
