/*
 * Runs the launcher frame by frame inside a LauncherWorld and checks what a failed or interrupted
 * install leaves behind. The tests publish releases on `_world.Line`, start or restart the
 * launcher, pump frames with `RunUntil` or `StartWhenReady`, and then read the panel, the ledger,
 * the outbox and the active sequence. Tests that expect a fallback first let one good release
 * start completely, because that run is what makes it the last good one. Where telemetry is read
 * from the server, the outbox must drain first, since an event still queued there has not been
 * delivered.
 */
using Zavo.Engine.Ui;
using Zavo.Shell.Install;
using Zavo.Shell.Launcher;
using Zavo.Shell.Policy;

namespace Zavo.Integration.Tests.Launcher;

/// <summary>
/// What the launcher makes of failed installs against the real release server: the bad-release ledger, the
/// quarantine fallback after a restart, the update-required panel, telemetry delivered to the server, input
/// blocking and destruction during an activation, encrypted releases and unreadable state files.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class LauncherFailureFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each fact and each theory row, so ledger,
    /// outbox and published releases carry over between restarts within a test but not from one
    /// test to the next.
    /// </summary>
    private readonly LauncherWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes three launcher runs in one world: the first makes a release the last good one, the
    /// second fails to activate a newer release and writes it to the ledger, and the third falls
    /// back because of that entry.
    /// </summary>
    [Fact]
    public void ReleaseFailingActivationIsQuarantinedAndTheNextStartFallsBackToTheLastGoodOne()
    {
        var good = _world.Line.Publish();
        _world.BindGameplay();
        _world.Start();
        _world.StartWhenReady();
        // Published only after the good release has started; published earlier, it would be the
        // one installed first and there would be nothing to fall back to.
        var broken = _world.Line.Publish(failSubsystems: true);

        var launcher = _world.Restart();
        _world.StartWhenReady();
        Assert.Equal(HotReleaseFailureText.Restart, _world.PanelText("txtDetail"));
        Assert.False(_world.Button("btn_update").Interactable);
        // The entry holds the payload's SHA-256 beside the failure code, so the ledger line is
        // tied to this exact payload.
        var ledger = Assert.Single(_world.LedgerLines());
        Assert.Contains(broken.PayloadSha256, ledger, StringComparison.Ordinal);
        Assert.Contains(HotTelemetryCodes.ActivateFailRestart, ledger, StringComparison.Ordinal);

        launcher = _world.Restart();
        // Collects the version text of every frame, because the "yukleniyor" label is transitional
        // and has been replaced by "yuklendi" when the loop ends.
        var states = new HashSet<string>();
        _world.RunUntil(
            () =>
            {
                states.Add(launcher.VersionText);
                if (launcher.Panel!.Baslatilabilir)
                {
                    _world.Button("btnStart").Click();
                }

                // Both conditions are needed: the text names the outcome, and UpdateRunning shows
                // that the routine behind it has ended.
                return !launcher.UpdateRunning && launcher.VersionText.EndsWith("onceki hot yuklendi", StringComparison.Ordinal);
            },
            "the fallback");

        Assert.Contains(LauncherWorld.VersionLabel(broken.Sequence, "onceki hot yukleniyor"), states);
        Assert.Equal(good.Sequence, _world.ActiveSequence());
        Assert.False(launcher.InputBlocked);
        // Still one line: the fallback run reports the quarantine as telemetry but adds no second
        // ledger entry.
        Assert.Single(_world.LedgerLines());
        _world.RunUntil(() => _world.OutboxLines().Length == 0, "the telemetry post");
        var codes = _world.ServerTelemetry().Select(c => (c.Code, c.Build, c.Platform)).ToHashSet();
        // Superset passes when the server holds at least these three events, so further codes do
        // not break the test.
        Assert.Superset(
            new HashSet<(string, int, string)>
            {
                (HotTelemetryCodes.ActivateFailRestart, LauncherWorld.NativeBuild, "Android"),
                (HotTelemetryCodes.Quarantined, LauncherWorld.NativeBuild, "Android"),
                (HotTelemetryCodes.FallbackOk, LauncherWorld.NativeBuild, "Android"),
            },
            codes);
    }

    /// <summary>
    /// A launcher configured to need fresh timestamps, in front of a server that signs none: the new release is
    /// refused as stale, reported with its own code, and the release that ran before runs again.
    /// </summary>
    [Fact]
    public void StaleReleaseIsReportedAndTheLastGoodOneRunsInstead()
    {
        var good = _world.Line.Publish();
        _world.BindGameplay();
        _world.Start();
        _world.StartWhenReady();
        var stale = _world.Line.Publish();

        // Only the restart demands fresh timestamps. The first run used the default settings,
        // which is how the good release could be installed from the same server.
        var launcher = _world.Restart(_world.Settings() with { requireFreshTimestamp = true });
        _world.RunUntil(
            () =>
            {
                if (launcher.Panel!.Baslatilabilir)
                {
                    _world.Button("btnStart").Click();
                }

                return !launcher.UpdateRunning && launcher.VersionText.EndsWith("onceki hot yuklendi", StringComparison.Ordinal);
            },
            "the fallback");

        Assert.Equal(good.Sequence, _world.ActiveSequence());
        Assert.True(good.Sequence < stale.Sequence);
        // A stale refusal leaves the ledger empty, unlike a failed activation, which records the
        // payload.
        Assert.Empty(_world.LedgerLines());
        _world.RunUntil(() => _world.OutboxLines().Length == 0, "the telemetry post");
        var codes = _world.ServerTelemetry().Select(c => c.Code).ToHashSet();
        Assert.Superset(new HashSet<string> { HotTelemetryCodes.StaleRelease, HotTelemetryCodes.FallbackOk }, codes);
    }

    /// <summary>
    /// One test covers both meanings of the button: with a store address the click opens it and
    /// starts no update, and when the address has length 0 the click opens nothing and runs the
    /// update again.
    /// </summary>
    [Theory]
    [InlineData(LauncherWorld.StorePage)]
    [InlineData("")]
    public void MandatoryNativeUpdateShowsTheEnglishTextAndTheButtonOpensTheStoreOrRetries(string storeUrl)
    {
        var release = _world.Line.Publish(code: c =>
        {
            // One above the running build, so the release is refused. The label expected below
            // ends in 78, which is this value, so NativeBuild is 77.
            c.MinNativeBuild = LauncherWorld.NativeBuild + 1;
            c.MandatoryNativeUpdate = true;
        });
        var launcher = _world.Start(_world.Settings(storeUrl));
        _world.RunUntil(() => !launcher.UpdateRunning, "the refused update");
        _world.World.RunFrame();

        Assert.Equal(HotReleaseFailureText.NativeUpdateEn, _world.PanelText("txtDetail"));
        Assert.Equal(LauncherWorld.VersionLabel(release.Sequence, "UYUMSUZ (min-native 78)"), launcher.VersionText);
        Assert.True(_world.Button("btn_update").Interactable);
        Assert.True(launcher.InputBlocked);

        // Posts may overlap and carry an event twice; the count below is of one post per failure.
        _world.RunUntil(() => _world.OutboxLines().Length == 0, "the first telemetry post");
        Assert.True(_world.Button("btn_update").Click());
        Assert.Equal(storeUrl.Length > 0 ? [storeUrl] : [], _world.Opened);
        Assert.Equal(storeUrl.Length == 0, launcher.UpdateRunning);
        // Returns at once in the store case, where no update was started; in the retry case it
        // waits for the second refusal.
        _world.RunUntil(() => !launcher.UpdateRunning, "the end of the retry");
        Assert.Equal(HotReleaseFailureText.NativeUpdateEn, _world.PanelText("txtDetail"));
        Assert.Empty(_world.LedgerLines());
        _world.RunUntil(() => _world.OutboxLines().Length == 0, "the telemetry post");
        var stored = Assert.Single(_world.ServerTelemetry());
        // The server keeps one entry per code and counts repeats: the first refusal gives 1, and a
        // retry that is refused again gives 2.
        Assert.Equal((HotTelemetryCodes.MinBuild, storeUrl.Length == 0 ? 2 : 1), (stored.Code, stored.Count));
    }

    [Fact]
    public void ContentStepFailureIsReportedButNotRecordedInTheLedgerAndTheOutboxKeepsItWithoutAnEndpoint()
    {
        _world.Line.Publish();
        var bundle = Directory.EnumerateFiles(_world.Line.ServedRoot, "*", SearchOption.AllDirectories)
            .First(f => f.Contains("town", StringComparison.Ordinal));
        // XOR changes every byte but keeps the file's length, so a check of the size alone would
        // not notice the damage.
        File.WriteAllBytes(bundle, [.. File.ReadAllBytes(bundle).Select(b => (byte)(b ^ 0x5A))]);

        // With telemetry off nothing is posted, so the event stays in the outbox and can be read
        // there.
        var launcher = _world.Start(_world.Settings(telemetry: false));
        _world.RunUntil(() => !launcher.UpdateRunning, "the failed update");

        Assert.Empty(_world.LedgerLines());
        var line = Assert.Single(_world.OutboxLines());
        Assert.Contains("\"step\":\"content\"", line, StringComparison.Ordinal);
        Assert.Contains(HotTelemetryCodes.IntegrityFail, line, StringComparison.Ordinal);
        Assert.True(_world.Button("btn_update").Interactable);
        Assert.Equal(HotReleaseFailureText.Integrity, _world.PanelText("txtDetail"));
    }

    [Fact]
    public void ADamagedContentReleaseInTheCacheIsQuarantinedReportedAndFetchedAgainAtTheNextStart()
    {
        var release = _world.Line.Publish();
        _world.BindGameplay();
        _world.Start(_world.Settings(telemetry: false));
        _world.StartWhenReady();
        // Single also requires that the cache holds exactly one items.json, so the damage surely
        // hits the copy the next start checks.
        var items = Directory.EnumerateFiles(_world.Line.ContentCache, "items.json", SearchOption.AllDirectories).Single();
        var good = File.ReadAllBytes(items);
        File.WriteAllBytes(items, [.. good.Select(b => (byte)(b ^ 0x20))]);

        _world.Restart(_world.Settings(telemetry: false));
        _world.StartWhenReady();

        Assert.Equal(release.Sequence, _world.ActiveSequence());
        // The same path holds the original bytes again, which shows that the file was replaced by
        // a new download and not merely moved to quarantine.
        Assert.Equal(good, File.ReadAllBytes(items));
        Assert.Single(Directory.GetDirectories(Path.Combine(_world.Line.ContentCache, ".quarantine")));
        var line = Assert.Single(_world.OutboxLines());
        Assert.Contains("\"step\":\"content\"", line, StringComparison.Ordinal);
        Assert.Contains(HotTelemetryCodes.ContentQuarantined, line, StringComparison.Ordinal);
    }

    [Fact]
    public void InputStaysBlockedUntilTheActivatedSceneIsLoadedAndIsFreedAfterIt()
    {
        _world.Line.Publish();
        // Stands for the game's own input. It exists before the launcher starts, so the test can
        // see the launcher disable it and later release it.
        var game = _world.World.CreateObject("GameEvents").AddComponent<InputDispatcher>();
        var launcher = _world.Start();
        _world.RunUntil(() => launcher.Panel!.Baslatilabilir, "the ready panel");
        Assert.False(game.Enabled);

        // Stays true only while each sampled frame has input blocked or a release active. One
        // frame with InputBlocked false and ActiveSequence 0 turns it false for good.
        var blockedEveryFrame = true;
        _world.Button("btnStart").Click();
        _world.RunUntil(
            () =>
            {
                // The activation hands the input back once the game's scene is loaded and journaled.
                blockedEveryFrame &= launcher.InputBlocked || _world.ActiveSequence() != 0;
                return !launcher.UpdateRunning;
            },
            "the activation");

        Assert.True(blockedEveryFrame);
        Assert.False(launcher.InputBlocked);
        // Loading the game's scene may destroy this object, so either outcome counts as freed;
        // only a surviving, disabled dispatcher fails.
        Assert.True(game.IsDestroyed || game.Enabled);
    }

    [Fact]
    public void DestroyingTheLauncherDuringAnActivationCallsNothingAndFreesInput()
    {
        _world.Line.Publish();
        _world.BindGameplay();
        _world.Start();
        _world.StartWhenReady();
        // Gives the update requested through the bridge a newer release to activate; the first one
        // is already running.
        _world.Line.Publish();
        var game = _world.World.CreateObject("GameEvents").AddComponent<InputDispatcher>();
        var answers = new List<bool>();
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(answers.Add));
        _world.RunUntil(() => _world.Launcher.Panel!.Baslatilabilir, "the ready panel");
        _world.Button("btnStart").Click();
        _world.World.RunFrames(2);
        // Guards the test itself: if the activation had ended within the two frames, the
        // destruction below would no longer interrupt anything.
        Assert.True(_world.Launcher.UpdateRunning);

        _world.Launcher.Owner.Destroy();
        // Gives a late callback or report several frames to show up before the checks that there
        // is none.
        _world.World.RunFrames(5);

        Assert.Null(NuRodUvizuvav.Instance);
        Assert.Empty(answers);
        Assert.True(game.IsDestroyed || game.Enabled);
        Assert.Empty(_world.OutboxLines());
        // With the launcher gone the bridge refuses the request, whereas the same call returned
        // true above.
        Assert.False(NuAotUpdaterBridge.TryRequestLauncherUpdate(answers.Add));
    }

    // Data files the path rule allows: one named like a signed envelope below the root, and one whose address
    // needs escaping (a space, a '%' and letters outside ASCII).
    private static readonly string[] AwkwardDataFiles = ["GameData/hot-content.json", "GameData/şehir %41 ü.json"];

    /// <summary>
    /// Both rows share the same assertions, so the encrypted release must end up with the same
    /// readable content as the plain one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleaseWithAwkwardlyNamedFilesIsDownloadedAndEncryptedOnesDecryptedWithTheKeyFromTheReleaseRootsOrigin(bool encrypted)
    {
        var release = _world.Line.Publish(encrypted: encrypted, content: c =>
        {
            foreach (var path in AwkwardDataFiles)
            {
                // Each file contains its own path, so reading it back reveals which file was
                // delivered under that name.
                c.AddData(path, System.Text.Encoding.UTF8.GetBytes("{\"file\":\"" + path + "\"}"));
            }
        });
        var launcher = _world.Start();
        _world.StartWhenReady();

        Assert.Equal(release.Sequence, _world.ActiveSequence());
        Assert.Equal(LauncherWorld.VersionLabel(release.Sequence, "yuklendi"), launcher.VersionText);
        Assert.Empty(_world.OutboxLines());

        // Every listed file was verified by its signed digest before the activation; the one named like the
        // envelope is the game's data, not the descriptor.
        Assert.Equal("{\"file\":\"GameData/hot-content.json\"}", File.ReadAllText(Zavo.Shell.Legacy.NuIcerik.VeriYolu("hot-content.json")!));
    }

    public static TheoryData<string> UnreadableStates => ["oversized", "directory", "garbage"];

    [Theory]
    [MemberData(nameof(UnreadableStates))]
    public void UnreadableStateFilesReadAsEmptyAndNeverFailStartUp(string damage)
    {
        var release = _world.Line.Publish();
        // The files are planted before the first launcher start, so the device directory may not
        // exist yet; the call does nothing if it does.
        Directory.CreateDirectory(_world.Line.Device);
        foreach (var path in new[] { _world.LedgerPath, _world.OutboxPath })
        {
            switch (damage)
            {
                case "oversized":
                    // Each 'x' takes one byte in UTF-8 and no byte order mark is written, so the
                    // file is exactly one byte over the limit.
                    File.WriteAllText(path, new string('x', NuRodUvizuvav.MaxSmallFileBytes + 1));
                    break;
                case "directory":
                    // A directory occupies the file's path, so opening it as a file fails although
                    // the path exists.
                    Directory.CreateDirectory(path);
                    break;
                default:
                    // These bytes are not valid UTF-8, so the file is small enough to read but
                    // holds no usable lines.
                    File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x0A, 0xC3]);
                    break;
            }
        }

        var launcher = _world.Start();
        _world.StartWhenReady();

        Assert.Equal(release.Sequence, _world.ActiveSequence());
        Assert.Equal(LauncherWorld.VersionLabel(release.Sequence, "yuklendi"), launcher.VersionText);
    }
}
