/*
 * Runs the whole demo once per theory case, then judges it only by what it left on disk.
 * DemoProcess.Run fills two folders, one with the demo's state and one with its stage reports and
 * pictures. DemoStageReport reads the stages in the order the player met them, TownColours counts
 * pixels in their screenshots, and HotActivationJournal reads the activation record. No check
 * makes sense before the demo process has ended.
 */
using Zavo.App;
using Zavo.Engine.Platform;
using Zavo.Shell.Activation;
using Zavo.Shell.Policy;
using Zavo.Shell.Ui;

namespace Zavo.Window.Tests.Demo;

/// <summary>
/// Runs "./zavo demo --auto" on the test display, plain and encrypted, and checks each stage by the
/// screenshot's pixels and the texts the engine held: the panel's progress, release 1, release 2 after the
/// re-login with the character where it stood, the version label, the outbox and the journal.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoRunTests : IDisposable
{
    // The moon of the announcement picture the demo publishes (src/Gameplay/Announcement/banner.png).
    private static readonly (byte R, byte G, byte B) AnnouncementMoon = (246, 238, 214);

    /// <summary>
    /// The test framework builds a new instance for each theory case, so the plain and encrypted
    /// runs don't share state.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The encrypted flag goes to the demo, while line and platform say where and how to look
    /// afterwards: the encrypted case reads state/data-android and verifies the journal for
    /// "Android".
    /// </summary>
    [Theory]
    [InlineData(false, "linux", "StandaloneLinux64")]
    [InlineData(true, "android", "Android")]
    public void SwitchesToReleaseTwoAtReloginKeepingTheCharactersPlace(bool encrypted, string line, string platform)
    {
        var state = _dir.File("state");
        var run = _dir.File("run");
        // Blocks until the demo exits and asserts exit code 0, so a failed run stops here with its
        // output rather than at a missing report.
        DemoProcess.Run(state, run, encrypted);

        var panel = DemoStageReport.Read(run, "panel-1");
        Assert.Equal(1f, panel.Progress);
        Assert.Equal(NuPatcherPanel.CheckingText, panel.ProgressTexts[0]);
        Assert.Equal(NuPatcherPanel.ReadyText, panel.ProgressTexts[^1]);
        Assert.Contains(NuPatcherPanel.ReadyText, panel.Texts);
        Assert.Equal("build 1 - hot R1 guncelleniyor", panel.VersionLabel);
        Assert.Null(panel.HudRelease);

        var first = DemoStageReport.Read(run, "release-1");
        Assert.Equal("build 1 - hot R1 yuklendi", first.VersionLabel);
        Assert.Equal("Sürüm r1 · kod R1", first.HudRelease);
        Assert.DoesNotContain("Tüccar Kerem", first.Texts);
        // Needed for the later comparisons with this tile: two nulls would be equal and prove
        // nothing.
        Assert.NotNull(first.PlayerTile);

        var relogin = DemoStageReport.Read(run, "panel-2");
        Assert.Equal(1f, relogin.Progress);
        Assert.Equal("build 1 - hot R2 guncelleniyor", relogin.VersionLabel);

        var second = DemoStageReport.Read(run, "release-2");
        Assert.Equal("build 1 - hot R2 yuklendi", second.VersionLabel);
        Assert.Equal("Sürüm r2 · kod R2", second.HudRelease);
        Assert.Contains("Tüccar Kerem", second.Texts);
        Assert.Equal(first.PlayerTile, second.PlayerTile);
        Assert.NotEmpty(second.FrameTimesMs);

        // One folder for each of the two warm starts DemoProcess asks for. Both must come up
        // directly in release 2 with the character on the tile it had in release 1.
        foreach (var restart in new[] { "restart", "restart-2" })
        {
            var restarted = DemoStageReport.Read(Path.Combine(run, restart), "release-2");
            Assert.Equal("build 1 - hot R2 yuklendi", restarted.VersionLabel);
            Assert.Equal(first.PlayerTile, restarted.PlayerTile);
        }

        // The grass is the colour that differs between the two releases' town data.
        var grass1 = TownColours.Grass("R1");
        var grass2 = TownColours.Grass("R2");
        // Neither grass may show behind the panel, so grass counted in the later pictures comes
        // from the town itself.
        Assert.Equal((0, 0), TownColours.Count(Path.Combine(run, panel.Screenshot!), grass1, grass2));
        // Count always compares two colours, so the moon is passed twice and the second result is
        // dropped.
        var (moon, _) = TownColours.Count(Path.Combine(run, panel.Screenshot!), AnnouncementMoon, AnnouncementMoon);
        Assert.True(moon > 2000, $"the panel shows {moon} pixels of the announcement's moon");
        var (r1InFirst, r2InFirst) = TownColours.Count(Path.Combine(run, first.Screenshot!), grass1, grass2);
        Assert.True(r1InFirst > 10000 && r2InFirst == 0, $"release 1 shows {r1InFirst} green and {r2InFirst} golden grass pixels");
        var (r1InSecond, r2InSecond) = TownColours.Count(Path.Combine(run, second.Screenshot!), grass1, grass2);
        Assert.True(r2InSecond > 10000 && r1InSecond == 0, $"release 2 shows {r1InSecond} green and {r2InSecond} golden grass pixels");

        var launcher = Path.Combine(state, "data-" + line, "hot-launcher");
        var outbox = Path.Combine(launcher, "telemetry-outbox.txt");
        Assert.True(!File.Exists(outbox) || File.ReadAllText(outbox).Length == 0, "the telemetry outbox is empty");
        var environment = new HotCodeEnvironment(4, platform, Application.EngineVersion, 1, 0);
        // The journal is read through its verification, with the public key the demo wrote into
        // its state folder, so a record that doesn't verify for this platform can't satisfy the
        // checks below.
        var journal = new HotActivationJournal(
            Path.Combine(launcher, "activation.json"),
            File.ReadAllText(Path.Combine(state, "keys", "signing-public.xml")).Trim(),
            environment,
            Path.Combine(launcher, "code")).ReadVerified();
        // Both values are needed: release 2 accepted but not yet known good would pass the first
        // line and fail the second.
        Assert.Equal(2, journal.HighestAcceptedSequence);
        Assert.Equal(2, journal.LastKnownGood!.Sequence);
    }
}
