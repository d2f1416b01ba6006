using Zavo.App;
using Zavo.TestSupport;

namespace Zavo.Bench;

/// <summary>
/// Runs "./zavo demo --auto" (on a virtual display when there is none) and reads its stage reports: process start
/// to the first frame with the panel, a restart over the warm cache to the game running, and the frame times
/// from the re-login press until release 2 runs. Twice: with the sample game, and with a heavier game the
/// benchmark makes itself (<see cref="HeavyGame"/>).
/// </summary>
public sealed class DemoBenchmark : IBenchmark
{
    public string Name => "demo";

    public string Description => "the demo, sample and a generated heavier game: first panel frame, warm start to the game, frame times while release 2 arrives";

    // Process starts over the warm cache per game, besides the first start over an empty one.
    private const int WarmStarts = 5;

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = BenchTools.ScratchDirectory();
        try
        {
            Environment.SetEnvironmentVariable("ZAVO_CONFIGURATION", "Release");
            var rows = RunDemo(Path.Combine(scratch, "sample"), "sample").ToList();
            var heavy = Path.Combine(scratch, "heavy-game");
            var publisher = Path.Combine(Checkout.Root(), "src", "Publisher", "bin", "Release", "net10.0", "zavo-publish");
            Console.WriteLine("  making the heavier game in " + heavy);
            HeavyGame.Create(publisher, heavy);

            // A package folder of its own: "./zavo setup" elsewhere on the machine replaces the engine's and the
            // shell's API packages in the shared one, which would fail this game's build midway.
            Environment.SetEnvironmentVariable("NUGET_PACKAGES", Path.Combine(scratch, "packages"));
            rows.AddRange(RunDemo(Path.Combine(scratch, "heavy"), "heavy", "--game", heavy, "--entry-scene", HeavyGame.EntryScene));
            Environment.SetEnvironmentVariable("NUGET_PACKAGES", null);

            // The client's first panel frame against what any program pays for a first frame in a window here.
            var (floor, window) = FirstFrameFloor.Measure();
            Console.WriteLine(BenchTools.Invariant($"  floor: a process that opens the window and draws one line of text, median of five: first frame {floor:0} ms, of it {window:0} ms opening the window"));
            rows.Add(Row("demo floor: a window's first frame", floor, 250));
            return rows;
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZAVO_DEMO_STATE", null);
            Environment.SetEnvironmentVariable("NUGET_PACKAGES", null);
            BenchTools.Remove(scratch);
        }
    }

    private static IEnumerable<BenchmarkRow> RunDemo(string directory, string game, params string[] options)
    {
        var run = Path.Combine(directory, "run");
        Environment.SetEnvironmentVariable("ZAVO_DEMO_STATE", Path.Combine(directory, "state"));
        Console.Write(BenchTools.Tool(Path.Combine(Checkout.Root(), "zavo"), ["demo", "--auto", "--no-build", "--warm-starts", BenchTools.Invariant($"{WarmStarts}"), "--screenshots", run, .. options]));

        // One start moves by a couple of hundred milliseconds with whatever else the machine does, so each start
        // row is the median of several process starts: the first over an empty cache, the rest over a warm one.
        var firstPanels = new List<double>
        {
            DemoStageReport.Read(run, "panel-1").FirstPanelFrameMs ?? throw new InvalidOperationException("The run reported no panel frame."),
        };
        var warmStarts = new List<double>();
        for (var start = 1; start <= WarmStarts; start++)
        {
            var reports = Path.Combine(run, start == 1 ? "restart" : BenchTools.Invariant($"restart-{start}"));
            var restart = DemoStageReport.Read(reports, "release-2");
            var ready = DemoStageReport.Read(reports, "panel-1");

            // The automatic player's pause and press stand for a person's reaction, not the game's time.
            warmStarts.Add(restart.SinceStartMs - restart.WaitedForStartMs);
            firstPanels.Add(ready.FirstPanelFrameMs ?? throw new InvalidOperationException("A warm start reported no panel frame."));
            Console.WriteLine(BenchTools.Invariant(
                $"  {game}: warm start {start}: first panel frame {ready.FirstPanelFrameMs:0} ms, ready for Start {ready.SinceStartMs:0} ms, game running {restart.SinceStartMs:0} ms, of it {restart.WaitedForStartMs:0} ms before the automatic player's press landed"));
        }

        var firstPanel = BenchTools.Percentile([.. firstPanels.Order()], 0.5);
        var warm = BenchTools.Percentile([.. warmStarts.Order()], 0.5);
        Console.WriteLine(BenchTools.Invariant($"  {game}: first panel frames {string.Join(", ", firstPanels.Select(ms => BenchTools.Invariant($"{ms:0}")))} ms (the first over an empty cache)"));
        var report = DemoStageReport.Read(run, "release-2");
        var frames = report.FrameTimesMs.Order().ToArray();
        var cpu = report.FrameCpuMs.Order().ToArray();
        BenchTools.Check(frames.Length > 0 && cpu.Length == frames.Length, "frame times were recorded during the re-login");
        var p99 = BenchTools.Percentile(frames, 0.99);
        var max = frames[^1];
        var cpuP99 = BenchTools.Percentile(cpu, 0.99);
        Console.WriteLine(BenchTools.Invariant(
            $"  {game}: median first panel frame {firstPanel:0} ms; median warm start to the game {warm:0} ms; {frames.Length} frames during the re-login: median {BenchTools.Percentile(frames, 0.5):0.0} ms, p99 {p99:0.0} ms, max {max:0.0} ms"));
        Console.WriteLine(BenchTools.Invariant(
            $"  {game}: main-thread CPU of those frames (what they cost whatever else the machine runs): median {BenchTools.Percentile(cpu, 0.5):0.0} ms, p99 {cpuP99:0.0} ms, max {cpu[^1]:0.0} ms"));
        return
        [
            Row($"demo {game}: start to first panel frame", firstPanel, 250),
            Row($"demo {game}: warm cache to game running", warm, 600),
            Row($"demo {game}: frame p99 during re-login", p99, 17, cpuP99),
            Row($"demo {game}: frame max during re-login", max, 33, cpu[^1]),
        ];
    }

    private static BenchmarkRow Row(string what, double ms, double limitMs, double? cpuMs = null) =>
        new(
            what,
            BenchTools.Invariant($"{ms:0.0} ms") + (cpuMs is { } cpu ? BenchTools.Invariant($" (main-thread CPU {cpu:0.0} ms)") : ""),
            BenchTools.Invariant($"{limitMs:0} ms"),
            ms / limitMs,
            "target under 1");
}
