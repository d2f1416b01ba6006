/*
 * Drives HotSceneHost's steps frame by frame inside ActivationWorld, which supplies the clock,
 * bundles, scenes and the callbacks a host is configured with. A test stages a release, gets a
 * host for it and usually verifies the candidate first, since draining, saving and unloading start
 * from a verified candidate. RunStep then hands back the results reported, the failure raised and
 * the frames spent. Because a failed step must report no result, tests check both, and they read
 * the list of open bundle files to see what the host still owns.
 */
using Zavo.Shell.Activation;
using Zavo.Shell.Content;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>The scene host on its own: acknowledgement waits, bundle ownership, scene proof, unload and the restart state.</summary>
public sealed class HotSceneHostTests : IDisposable
{
    /// <summary>
    /// A world for each test case, because xUnit creates the class anew; open bundles, the log and
    /// the pump count start fresh.
    /// </summary>
    private readonly ActivationWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void DrainAnsweredAtOnceCostsNoFrameAndSaveAfterTenFramesPumpsTenTimes()
    {
        var release = _world.Stage("R1");
        var host = VerifiedHost(release);
        Action<bool>? saveAck = null;
        // The save callback is only stored, so the host has to keep pumping until the tenth pump
        // answers it.
        _world.OnSave = ack => saveAck = ack;
        _world.OnPump = () =>
        {
            if (_world.Pumps == 10)
            {
                saveAck!(true);
            }
        };

        var (results, failure, frames) = _world.RunStep(host.DrainAndSave);

        Assert.Null(failure);
        var result = Assert.Single(results);
        Assert.True(result.Succeeded && result.SaveAcknowledged && result.PendingWorkCompleted);
        Assert.Equal(10, _world.Pumps);

        // Ten frames waiting for the save, one after it; none for the drain.
        Assert.Equal(11, frames);
    }

    [Fact]
    public void UnansweredSaveTimesOutAfterThirtySecondsAndReleasesTheCandidate()
    {
        var release = _world.Stage("R1");
        var host = VerifiedHost(release);
        Action<bool>? late = null;
        _world.OnSave = ack => late = ack;
        // Time moves only here, by half a second a pump, so the 30-second limit falls on pump 60
        // without any real waiting.
        _world.OnPump = () => _world.Clock.RealtimeSinceStartup += 0.5;

        var (results, failure, _) = _world.RunStep(host.DrainAndSave);

        Assert.Equal("Karakter kaydı 30 saniyede onaylanmadı.", Assert.IsType<TimeoutException>(failure).Message);
        Assert.Empty(results);
        Assert.Equal(60, _world.Pumps);
        Assert.DoesNotContain(_world.OpenBundleFiles(), f => f.StartsWith(release.ContentRoot, StringComparison.Ordinal));
        // The acknowledgement arrives after the step has failed; it must not turn the timeout into
        // a late result.
        late!(true);
        Assert.Empty(results);

        // Back to configured but unverified: the same candidate verifies again.
        Assert.Null(_world.RunStep(done => host.VerifyCandidateScene(release.Candidate, done)).Failure);
    }

    /// <summary>
    /// An acknowledgement counts once and only when true. A second call fails the step even though
    /// both calls said true, and the message tells whether the drain or the save was at fault.
    /// </summary>
    [Theory]
    [InlineData("drain false", "Bekleyen sunucu işlemleri onayı geçersiz veya başarısız.")]
    [InlineData("drain twice", "Bekleyen sunucu işlemleri onayı geçersiz veya başarısız.")]
    [InlineData("save twice", "Karakter kaydı onayı geçersiz veya başarısız.")]
    public void FalseOrRepeatedAcknowledgementFails(string answer, string message)
    {
        var host = VerifiedHost(_world.Stage("R1"));
        // Both calls come from inside the callback, before the host gets to look at the answer, so
        // it has to count calls and not just keep the last value.
        Action<Action<bool>> twice = static ack =>
        {
            ack(true);
            ack(true);
        };
        if (answer.StartsWith("drain", StringComparison.Ordinal))
        {
            _world.OnDrain = answer == "drain false" ? static ack => ack(false) : twice;
        }
        else
        {
            _world.OnSave = twice;
        }

        var (results, failure, _) = _world.RunStep(host.DrainAndSave);

        Assert.Equal(message, Assert.IsType<InvalidOperationException>(failure).Message);
        Assert.Empty(results);
    }

    [Fact]
    public void BorrowsAnOpenContentNamedBundleAndLeavesItToItsOwner()
    {
        var release = _world.Stage("R2", shared: true);
        var earlier = Path.Combine(Path.GetDirectoryName(release.ContentRoot)!, "earlier");
        // The earlier release leaves two bundles open: the shared one in a content-named
        // directory, and a UI bundle at a plain path whose asset has the same name but the older
        // text "old".
        ActivationWorld.WriteBundle(earlier, ActivationWorld.SharedWriter());
        ActivationWorld.WriteBundle(earlier, new Engine.Bundles.BundleWriter(ActivationWorld.UiBundle).AddText(ActivationWorld.UiAsset, "old"));
        var shared = _world.Open(Path.Combine(earlier, "bundles", "c0123456789abcdef", "shared.bundle"));
        var oldUi = _world.Open(Path.Combine(earlier, "bundles", "ui.bundle"));
        var host = VerifiedHost(release);

        // A content-named path stands for its content, so the open shared bundle is used in place
        // of the release's own file. The plain ui.bundle path gives no such promise, so the
        // release's own UI bundle is opened beside the old one.
        Assert.Contains(release.BundleFile(ActivationWorld.UiBundle), _world.OpenBundleFiles());
        Assert.DoesNotContain(release.BundleFile(ActivationWorld.SharedBundle), _world.OpenBundleFiles());

        // Unblocking before the scene was loaded gives the candidate up.
        host.SetInputBlocked(false);

        // Only the two bundles the test opened are left: the host closed what it had opened itself
        // and did not close the borrowed one.
        Assert.Equal([shared.FilePath, oldUi.FilePath], _world.OpenBundleFiles());
    }

    // Readied while waiting for Start, the entry scene is found parsed by the bundle the verify opens; called off, not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PreparationReadsTheEntrySceneAheadForTheVerifyUnlessCalledOff(bool calledOff)
    {
        var release = _world.Stage("R1");
        var staged = new HotContentStagedRelease(release.ContentRoot, release.Content, reusedCache: true);
        var early = HotEarlyPreparation.Begin(_world.Loader, release.Candidate, ActivationWorld.Key, HotReleaseFixture.CodeEnvironment, staged, ActivationWorld.EntryScene);
        // Awaited in both cases, so the two runs differ only in the Cancel that follows and not in
        // how far the preparation got.
        await early.Done;
        if (calledOff)
        {
            early.Cancel();
        }

        VerifiedHost(release);

        var scene = _world.World.Bundles.Single(b => b.IsSceneBundle);
        // The flag is read from the bundle the verify opened: true means it took over the prepared
        // scene, false that cancelling made it open the bundle without one.
        Assert.Equal(!calledOff, scene.IsSceneRead(ActivationWorld.ScenePath));
    }

    [Fact]
    public void BundleThatDoesNotOpenFailsTheVerifyByItsPathAndReleasesTheOthersThatDid()
    {
        var release = _world.Stage("R1", shared: true);

        // The release's own resource bundle is open elsewhere already, so its file cannot be opened again.
        var elsewhere = _world.Open(release.BundleFile(ActivationWorld.UiBundle));
        var host = _world.NewHost(release);

        var (results, failure, _) = _world.RunStep(done => host.VerifyCandidateScene(release.Candidate, done));

        Assert.Equal("Gerçek Vemo bundle yüklenemedi: " + ActivationWorld.UiBundle, Assert.IsType<InvalidDataException>(failure).Message);
        Assert.Empty(results);
        // The bundle opened elsewhere stays open because the host never owned it; whatever the
        // host had opened before the failure is closed again.
        Assert.Equal([elsewhere.FilePath], _world.OpenBundleFiles());
    }

    /// <summary>
    /// The first case writes the scene under a path other than the signed one, and the message
    /// names the signed path. The second asks for an entry scene the content does not list. The
    /// third hides a scene in the resource bundle.
    /// </summary>
    [Theory]
    [InlineData("assets/scenes/other.vemo", ActivationWorld.EntryScene, null, "Bundle sahne yolu doğrulanamadı: assets/scenes/town.vemo")]
    [InlineData(ActivationWorld.ScenePath, "Castle", null, "İmzalı içerikte giriş sahnesi yok.")]
    [InlineData(ActivationWorld.ScenePath, ActivationWorld.EntryScene, "assets/scenes/hidden.vemo", "Bundle resource yolu doğrulanamadı: " + ActivationWorld.UiAsset)]
    public void RefusesBundlesThatDoNotHoldTheSignedSceneOrMixScenesWithResources(string writtenPath, string entryScene, string? uiScenePath, string message)
    {
        var release = _world.Stage("R1", scenePath: writtenPath, uiScenePath: uiScenePath);
        var host = _world.NewHost(release, entryScene);

        var (results, failure, _) = _world.RunStep(done => host.VerifyCandidateScene(release.Candidate, done));

        Assert.Equal(message, Assert.IsType<InvalidDataException>(failure).Message);
        Assert.Empty(results);
        Assert.Empty(_world.OpenBundleFiles());
    }

    [Fact]
    public void RefusesContentBoundToOtherCode()
    {
        var other = _world.Stage("R2");
        // The host is configured with R1's content, while the candidate handed to it below is
        // R2's; the mismatch is refused with no bundle left open.
        var host = _world.NewHost(_world.Stage("R1"));

        var (_, failure, _) = _world.RunStep(done => host.VerifyCandidateScene(other.Candidate, done));

        Assert.Equal("İçerik başka bir kod adayına bağlı.", Assert.IsType<InvalidDataException>(failure).Message);
        Assert.Empty(_world.OpenBundleFiles());
    }

    [Fact]
    public void PersistentOwnerThatSurvivesDestructionFailsTheUnload()
    {
        var owner = _world.World.CreateObject("OldGameplay");
        owner.AddComponent<GameplayOwner>();
        // Destroying this owner brings up a new root named "Respawned", so one pass of destruction
        // does not clear the old gameplay.
        owner.AddComponent<RespawningOwner>();
        _world.World.Scenes.MoveToPersistent(owner);
        var release = _world.Stage("R1");
        var host = VerifiedHost(release);

        var (results, failure, _) = _world.RunStep(host.UnloadCurrentScene);

        Assert.Equal("Eski kalıcı gameplay sahibi kapanmadı.", Assert.IsType<InvalidOperationException>(failure).Message);
        Assert.Empty(results);
        // The old owner really was destroyed; the failure is about what came after it. By then the
        // transition scene is already the active one, and it stays so.
        Assert.True(owner.IsDestroyed);
        Assert.Contains("Respawned", _world.LiveRoots());
        Assert.StartsWith("HotGameplayTransition-", _world.World.Scenes.Active.Name, StringComparison.Ordinal);

        // An unload failure keeps the candidate verified with its bundles open.
        Assert.Contains(release.BundleFile(ActivationWorld.SceneBundle), _world.OpenBundleFiles());
    }

    [Fact]
    public void RestartRequiredKeepsInputBlockedAndRefusesEverything()
    {
        var release = _world.Stage("R1");
        var host = VerifiedHost(release);

        // Without a cause the host makes its own exception, and the restart callback receives that
        // same instance exactly once.
        host.RequireRestart(null);

        Assert.Equal("Hot geçiş başarısız.", Assert.IsType<InvalidOperationException>(host.RestartError).Message);
        Assert.Same(host.RestartError, Assert.Single(_world.Restarts));
        Assert.Empty(_world.OpenBundleFiles());
        var unblock = Assert.Throws<InvalidOperationException>(() => host.SetInputBlocked(false));
        Assert.Equal("Yeniden başlatma gerekli; giriş açılamaz.", unblock.Message);
        host.SetInputBlocked(true);
        // The refused unblock left no entry, so it never reached the input gate, while blocking
        // again is still allowed and passed on.
        Assert.Equal(["input:True", "input:True"], _world.Log);
        Assert.Equal("Sahne hostu zaten bir geçişe bağlı.", Assert.Throws<InvalidOperationException>(() => _world.NewHostOn(host, release)).Message);
        var (_, failure, _) = _world.RunStep(done => host.VerifyCandidateScene(release.Candidate, done));
        Assert.Equal("Sahne hostu yapılandırılmadı, meşgul veya yeniden başlatma bekliyor.", failure!.Message);
    }

    /// <summary>
    /// One argument is missing per case and the others are valid, so the reported name can only
    /// come from the check of that argument. Null and empty are both covered, and ThrowsAny also
    /// accepts ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData(0, "content")]
    [InlineData(1, "contentRoot")]
    [InlineData(2, "entrySceneName")]
    [InlineData(3, "drain")]
    [InlineData(4, "save")]
    [InlineData(5, "pump")]
    [InlineData(6, "inputGate")]
    [InlineData(7, "ownsPersistentRoot")]
    [InlineData(8, "adoptContent")]
    [InlineData(9, "restart")]
    public void ConfigureNamesTheFirstMissingArgument(int missing, string name)
    {
        var release = _world.Stage("R1");
        var host = _world.Launcher.AddComponent<HotSceneHost>();

        var failure = Assert.ThrowsAny<ArgumentException>(() => host.Configure(
            missing == 0 ? null! : release.Content,
            missing == 1 ? "" : release.ContentRoot,
            missing == 2 ? "" : ActivationWorld.EntryScene,
            missing == 3 ? null! : static _ => { },
            missing == 4 ? null! : static _ => { },
            missing == 5 ? null! : static () => { },
            missing == 6 ? null! : static _ => { },
            missing == 7 ? null! : static _ => false,
            missing == 8 ? null! : static (_, _, _) => { },
            missing == 9 ? null! : static _ => { }));

        Assert.Equal(name, failure.ParamName);
        // A refused Configure leaves the host unconfigured, so even blocking input is turned down.
        Assert.Equal("Sahne hostu yapılandırılmadı.", Assert.Throws<InvalidOperationException>(() => host.SetInputBlocked(true)).Message);
    }

    /// <summary>
    /// A content name is "c" with 16 lower-case hex digits as the directory, then a lower-case file
    /// name. The refused paths have upper-case hex, 15 digits, an upper-case file name, no such
    /// directory, and a trailing newline, which a regex ending in "$" would let through.
    /// </summary>
    [Theory]
    [InlineData("bundles/c0123456789abcdef/ui_main-2.bundle", true)]
    [InlineData("bundles/c0123456789ABCDEF/ui.bundle", false)]
    [InlineData("bundles/c0123456789abcde/ui.bundle", false)]
    [InlineData("bundles/c0123456789abcdef/UI.bundle", false)]
    [InlineData("bundles/ui.bundle", false)]
    [InlineData("bundles/c0123456789abcdef/ui.bundle\n", false)]
    public void ContentNamedBundlePaths(string path, bool contentNamed) => Assert.Equal(contentNamed, HotSceneHost.IcerikAdli(path));

    /// <summary>
    /// Configures a host and verifies the release's candidate, checking that exactly one successful
    /// result came back. The host is returned with the candidate's bundles open or borrowed, which
    /// is the state the drain, unload and restart tests start from.
    /// </summary>
    private HotSceneHost VerifiedHost(ActivationRelease release)
    {
        var host = _world.NewHost(release);
        var (results, failure, _) = _world.RunStep(done => host.VerifyCandidateScene(release.Candidate, done));
        Assert.Null(failure);
        Assert.True(Assert.Single(results).Succeeded);
        return host;
    }
}
