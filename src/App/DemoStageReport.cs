using System.Text.Json;

namespace Zavo.App;

/// <summary>What the demo driver saw at one stage of a run, written as "STAGE.json" beside the stage's screenshot.</summary>
public sealed record DemoStageReport
{
    /// <summary>"panel" when the patcher panel is ready for Start, "release-N" when the game runs code release N.</summary>
    public required string Stage { get; init; }

    /// <summary>Milliseconds from the start of the process to this stage.</summary>
    public required double SinceStartMs { get; init; }

    /// <summary>The version label as drawn.</summary>
    public required string VersionLabel { get; init; }

    /// <summary>Every active text element of the screen, in drawing order.</summary>
    public required IReadOnlyList<string> Texts { get; init; }

    /// <summary>Fill of the panel's progress bar; none when the panel is hidden.</summary>
    public float? Progress { get; init; }

    /// <summary>The panel's status texts in the order they appeared, up to this stage.</summary>
    public IReadOnlyList<string> ProgressTexts { get; init; } = [];

    /// <summary>Milliseconds from the start of the process to the end of the first frame that drew the panel.</summary>
    public double? FirstPanelFrameMs { get; init; }

    /// <summary>
    /// Milliseconds of the run so far that the automatic player let pass between a panel ready for Start and its
    /// press landing (a person's reaction, not the game's time); zero without automatic play.
    /// </summary>
    public double WaitedForStartMs { get; init; }

    /// <summary>The player character's tile (x, y); none outside the game.</summary>
    public IReadOnlyList<float>? PlayerTile { get; init; }

    /// <summary>The HUD's release line ("Sürüm r1 · kod R1"); none outside the game.</summary>
    public string? HudRelease { get; init; }

    /// <summary>Frame times in milliseconds from the re-login press to this stage; empty without a re-login.</summary>
    public IReadOnlyList<double> FrameTimesMs { get; init; } = [];

    /// <summary>The main thread's CPU milliseconds of the same frames: what the frames cost whatever else the machine runs.</summary>
    public IReadOnlyList<double> FrameCpuMs { get; init; } = [];

    /// <summary>The stage's screenshot file in the same folder; none without a window.</summary>
    public string? Screenshot { get; init; }

    /// <summary>How reports are written and read: camel-case names, indented.</summary>
    public static JsonSerializerOptions Json { get; } = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    /// <summary>The report of <paramref name="stage"/> in <paramref name="directory"/>.</summary>
    /// <exception cref="FileNotFoundException">The run never reached the stage.</exception>
    public static DemoStageReport Read(string directory, string stage) =>
        JsonSerializer.Deserialize<DemoStageReport>(File.ReadAllText(Path.Combine(directory, stage + ".json")), Json)
        ?? throw new InvalidDataException("Empty report " + stage + ".");
}
