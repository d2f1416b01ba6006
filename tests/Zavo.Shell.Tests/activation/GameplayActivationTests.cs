/*
 * Takes staged releases through complete activations and checks what is left in the world: the
 * order of steps, live scene roots, open bundle files, the active module and the journal record.
 * Most tests first activate R1 and then try to replace it with R2. Up to the drain and save
 * barrier a failure must leave R1 playable; once R1's shutdown has begun, a failure must end in a
 * blocked game that asks for a restart. The recording host, the world's callbacks and the probe
 * modules write to one log, which tests clear after the first activation when they compare a whole
 * sequence.
 */
using Zavo.Shell.Activation;
using Zavo.Shell.Platform;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>Whole activations through the coordinator and the real scene host, with real assemblies, bundles and scenes.</summary>
public sealed class GameplayActivationTests : IDisposable
{
    private readonly ActivationWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FirstActivationRunsOnlyTheStagesWithoutAnOldModule()
    {
        var release = _world.Stage("R1");

        var outcome = _world.Activate(release);

        Assert.Null(outcome.Error);
        Assert.Equal(HotGameplayActivationStage.Complete, outcome.Stage);
        Assert.True(outcome.CodeCommitted && outcome.SceneActivated && outcome.JournalPersisted);
        Assert.False(outcome.Reused || outcome.RestartRequired);
        // With no old module there is nothing to drain, shut down or unload, so those entries are
        // missing. Input opens again after the new module has seen its scene.
        Assert.Equal(["verify", "input:True", "R1.ActivateSubsystems", "load", "adopt", "R1.AfterSceneLoaded", "input:False"], _world.Log);
        Assert.Equal(ActivationWorld.ScenePath, _world.World.Scenes.Active.Path);
        Assert.Equal(["GameplayRoot-R1", "Launcher", "Town-R1"], _world.LiveRoots().Order(StringComparer.Ordinal));
        Assert.Equal(release.Candidate.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
        // Pumping belongs to the wait for the save barrier, which a first activation does not
        // reach.
        Assert.Equal(0, _world.Pumps);
    }

    [Fact]
    public void SecondReleaseDrainsSavesUnloadsAndCommitsInOrder()
    {
        var first = _world.Stage("R1");
        Assert.True(_world.Activate(first).Succeeded);
        _world.Log.Clear();
        Action<bool>? saveAck = null;
        // Keeps the acknowledgement instead of answering, so the barrier stays open until the pump
        // hook below calls it.
        _world.OnSave = ack => saveAck = ack;
        _world.OnPump = () =>
        {
            // Pumps is raised before this hook runs and the first activation left it at 0, so the
            // answer comes during the third pump. The count of 3 checked at the end shows that
            // pumping stopped there.
            if (_world.Pumps == 3)
            {
                saveAck!(true);
            }
        };
        var second = _world.Stage("R2");

        var outcome = _world.Activate(second);

        Assert.Null(outcome.Error);
        Assert.Equal(HotGameplayActivationStage.Complete, outcome.Stage);
        Assert.True(outcome.CodeCommitted && outcome.SceneActivated && outcome.JournalPersisted);
        // R1 is told to prepare while its scene still exists, and completes its shutdown and is
        // disposed after the unload. R2's subsystems start after that, so the two modules do not
        // overlap.
        Assert.Equal(
            [
                "verify", "input:True", "drainAndSave", "drain", "save", "R1.PrepareShutdown(True,True,True)", "unload",
                "R1.CompleteShutdown", "R1.Dispose", "R2.ActivateSubsystems", "load", "adopt", "R2.AfterSceneLoaded", "input:False",
            ],
            _world.Log);
        Assert.Equal(3, _world.Pumps);
        Assert.Equal(["GameplayRoot-R2", "Launcher", "Town-R2"], _world.LiveRoots().Order(StringComparer.Ordinal));
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(first.Candidate.AssemblyName)).DisposeCount);
        Assert.Same(Assert.Single(ProbeModule.CreatedIn(second.Candidate.AssemblyName)), _world.Loader.ActiveModule);
        Assert.Equal(second.Candidate.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
        // R1's scene bundle must be closed as well as its scene: the world's adopt callback
        // unloads earlier bundles that are not among the new ones.
        Assert.DoesNotContain(first.BundleFile(ActivationWorld.SceneBundle), _world.OpenBundleFiles());
    }

    /// <summary>
    /// The second value is the expected JournalPersisted: true when the journal already holds this
    /// release, false for another journal that has no record of it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ReusingTheActiveReleaseRunsNoSceneStep(bool sameJournal, bool persisted)
    {
        var release = _world.Stage("R1");
        Assert.True(_world.Activate(release).Succeeded);
        _world.Log.Clear();
        // The other path does not exist on disk. Reuse must not create it, which the File.Exists
        // check below confirms.
        var journal = sameJournal
            ? _world.Journal
            : new HotActivationJournal(_world.JournalPath + ".other", ActivationWorld.Key, HotReleaseFixture.CodeEnvironment);
        // Compared byte for byte afterwards, so even rewriting the same record would fail the
        // test.
        var journalBytes = File.ReadAllBytes(_world.JournalPath);

        var outcome = _world.Activate(release, journal);

        Assert.Null(outcome.Error);
        Assert.True(outcome.Reused && outcome.CodeCommitted);
        Assert.Equal(HotGameplayActivationStage.Complete, outcome.Stage);
        Assert.Equal(persisted, outcome.JournalPersisted);
        Assert.False(outcome.SceneActivated);
        Assert.Empty(_world.Log);
        Assert.Equal(journalBytes, File.ReadAllBytes(_world.JournalPath));
        Assert.False(File.Exists(_world.JournalPath + ".other"));
        // One instance with no disposal shows that the running module was kept and that the
        // candidate was not loaded a second time.
        Assert.Equal(0, Assert.Single(ProbeModule.CreatedIn(release.Candidate.AssemblyName)).DisposeCount);
    }

    [Theory]
    [InlineData("false", "Karakter kaydı onayı geçersiz veya başarısız.")]
    [InlineData("twice", "Karakter kaydı onayı geçersiz veya başarısız.")]
    [InlineData("never", "Karakter kaydı 30 saniyede onaylanmadı.")]
    public void RefusedSaveBarrierLeavesTheOldGameRunning(string answer, string message)
    {
        var first = _world.Stage("R1");
        Assert.True(_world.Activate(first).Succeeded);
        _world.Log.Clear();
        // "twice" calls back two times before returning, so a first true must not be taken as
        // final. "never" leaves the barrier to its time limit.
        _world.OnSave = answer switch
        {
            "false" => static ack => ack(false),
            "twice" => static ack =>
            {
                ack(true);
                ack(true);
            },
            _ => static _ => { },
        };
        // Moves the manual clock on by one second per pump, so the 30 second limit is reached
        // after some thirty pumps without real waiting.
        _world.OnPump = () => _world.Clock.RealtimeSinceStartup += 1;
        var second = _world.Stage("R2");

        var outcome = _world.Activate(second);

        Assert.Equal(message, outcome.Error!.Message);
        Assert.Equal(HotGameplayActivationStage.DrainAndSave, outcome.Stage);
        Assert.False(outcome.RestartRequired || outcome.CodeCommitted);
        Assert.Equal("input:False", _world.Log[^1]);
        // The old module must not hear of a shutdown that is then called off; its scene and module
        // are checked next.
        Assert.DoesNotContain("R1.PrepareShutdown(True,True,True)", _world.Log);
        Assert.Equal(["GameplayRoot-R1", "Launcher", "Town-R1"], _world.LiveRoots().Order(StringComparer.Ordinal));
        Assert.Same(Assert.Single(ProbeModule.CreatedIn(first.Candidate.AssemblyName)), _world.Loader.ActiveModule);
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(second.Candidate.AssemblyName)).DisposeCount);
        // Verification may have opened the new release's bundles, so a refused switch has to leave
        // none of them open.
        Assert.DoesNotContain(_world.OpenBundleFiles(), f => f.StartsWith(second.ContentRoot, StringComparison.Ordinal));
        Assert.False(_world.Host!.RestartRequired);
        Assert.Equal(first.Candidate.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
    }

    /// <summary>
    /// Columns are the old module's fault, the new module's fault, whether adoption is refused, the
    /// stage reached and whether code was committed. The first row fails in R1's own shutdown,
    /// before the commit. The other two fail after it, in R2's subsystems and in the scene load.
    /// </summary>
    [Theory]
    [InlineData(GameplayFault.PreserveSessionOnShutdown, GameplayFault.None, false, HotGameplayActivationStage.PrepareShutdown, false)]
    [InlineData(GameplayFault.None, GameplayFault.ActivateSubsystems, false, HotGameplayActivationStage.ActivateSubsystems, true)]
    [InlineData(GameplayFault.None, GameplayFault.None, true, HotGameplayActivationStage.LoadScene, true)]
    public void FailureAfterTheOldGameStoppedRequiresARestart(
        GameplayFault oldFault, GameplayFault newFault, bool refuseAdoption, HotGameplayActivationStage stage, bool committed)
    {
        Assert.True(_world.Activate(_world.Stage("R1", oldFault)).Succeeded);
        // Read before R2 is tried, to show later that a failed switch keeps the last known good
        // release even when its code was committed.
        var first = _world.Journal.ReadVerified().LastKnownGood!.Sequence;
        // Set after R1 is up, because R1's own activation goes through the same adopt callback and
        // would fail too.
        _world.RefuseAdoption = refuseAdoption;
        var second = _world.Stage("R2", newFault);
        var coordinator = _world.Coordinator(new RecordingSceneHost(_world.NewHost(second), _world.Log));

        var outcome = _world.Activate(coordinator, second.Candidate);

        Assert.NotNull(outcome.Error);
        Assert.True(outcome.RestartRequired && coordinator.RestartRequired);
        Assert.False(coordinator.IsRunning);
        Assert.Equal(stage, outcome.Stage);
        Assert.Equal(committed, outcome.CodeCommitted);
        Assert.False(outcome.SceneActivated || outcome.JournalPersisted);
        // One restart request, carrying the very exception of the outcome, so the cause reaches
        // the callback and the host unchanged.
        Assert.Same(outcome.Error, Assert.Single(_world.Restarts));
        Assert.Same(outcome.Error, _world.Host!.RestartError);
        Assert.Equal("input:True", _world.Log.Last(l => l.StartsWith("input:", StringComparison.Ordinal)));

        // The coordinator blocks input itself before it asks for the restart, whatever the host does then.
        Assert.Equal("input:True", _world.Log[_world.Log.IndexOf("requireRestart") - 1]);
        Assert.Equal(first, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
        Assert.DoesNotContain(_world.OpenBundleFiles(), f => f.StartsWith(second.ContentRoot, StringComparison.Ordinal));

        // The need for a restart stays with the coordinator: a retry is refused at Validate,
        // before the candidate gets another chance.
        var again = _world.Activate(coordinator, second.Candidate);
        Assert.Equal("Hot geçiş yeniden başlatma bekliyor.", Assert.IsType<InvalidOperationException>(again.Error).Message);
        Assert.True(again.RestartRequired);
        Assert.Equal(HotGameplayActivationStage.Validate, again.Stage);
    }

    [Fact]
    public void AbandoningDuringUnloadRequiresARestartAndReportsNothing()
    {
        Assert.True(_world.Activate(_world.Stage("R1")).Succeeded);
        var second = _world.Stage("R2");
        var coordinator = _world.Coordinator(new RecordingSceneHost(_world.NewHost(second), _world.Log));
        var outcomes = new List<HotGameplayActivationOutcome>();
        var routine = _world.Driver.StartRoutine(coordinator.Activate(second.Candidate, HotGameplayLoginMode.NormalLogin, outcomes.Add));
        // Stops at the unload step, where the old scene is already being taken down and there is
        // no way back to R1.
        Assert.True(_world.World.RunUntil(() => _world.Log.Contains("unload"), 5000));

        // The checks below follow without another frame, so stopping the routine has to do the
        // whole clean-up before it returns.
        _world.Driver.StopRoutine(routine);

        // The caller gave up, so it gets no outcome; the cancellation is reported through the
        // restart callback instead.
        Assert.Empty(outcomes);
        Assert.True(coordinator.RestartRequired);
        Assert.False(coordinator.IsRunning);
        var cancelled = Assert.IsType<OperationCanceledException>(Assert.Single(_world.Restarts));
        Assert.Equal("Hot geçiş iptal edildi.", cancelled.Message);
        Assert.True(_world.Host!.RestartRequired);
        Assert.Equal("input:True", _world.Log.Last(l => l.StartsWith("input:", StringComparison.Ordinal)));
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(second.Candidate.AssemblyName)).DisposeCount);
    }

    [Fact]
    public void SceneWrittenInOtherLetterCaseLoadsAsTheBundleWritesIt()
    {
        // Stage still writes the lower-case path into the descriptor and changes the bundle alone,
        // so the lookup has to ignore letter case. The active scene then bears the bundle's
        // spelling.
        var outcome = _world.Activate(_world.Stage("R1", scenePath: "Assets/Scenes/Town.vemo"));

        Assert.Null(outcome.Error);
        Assert.Equal("Assets/Scenes/Town.vemo", _world.World.Scenes.Active.Path);
        Assert.Contains("Town-R1", _world.LiveRoots());
    }

    // The journal writes beside the frames: while its flush is held the game's frames go on, the new scene is up and
    // input stays blocked; the switch ends only once the record is on the device. Abandoned meanwhile, the routine
    // waits for the write instead of leaving it running.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JournalWriteRunsBesideTheFramesAndEndsTheSwitchWhenDone(bool abandon)
    {
        // Tells the test that the write has reached its flush; the second event holds it there.
        // Being manual-reset, the second stays open once set, so a later flush would pass straight
        // through.
        using var flushing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var journal = new HotActivationJournal(
            _world.JournalPath,
            ActivationWorld.Key,
            HotReleaseFixture.CodeEnvironment,
            null,
            new FlushHookStorage(_ =>
            {
                flushing.Set();
                // The limit keeps a failed assertion from leaving the writing thread blocked for
                // good.
                release.Wait(TimeSpan.FromSeconds(30));
            }),
            SystemHotRandom.Instance);
        var staged = _world.Stage("R1");
        var coordinator = _world.Coordinator(new RecordingSceneHost(_world.NewHost(staged), _world.Log), journal);
        var outcomes = new List<HotGameplayActivationOutcome>();
        var routine = _world.Driver.StartRoutine(coordinator.Activate(staged.Candidate, HotGameplayLoginMode.NormalLogin, outcomes.Add));
        Assert.True(_world.World.RunUntil(() => flushing.IsSet, 5000));

        // These frames could not run if the flush were on the engine's thread, since the hook is
        // still blocking its caller.
        _world.World.RunFrames(3);

        Assert.Empty(outcomes);
        Assert.True(routine.IsRunning);
        Assert.Equal(ActivationWorld.ScenePath, _world.World.Scenes.Active.Path);
        // The scene is up but the record is not yet on the device, so the player must not act yet.
        Assert.Equal("input:True", _world.Log.Last(l => l.StartsWith("input:", StringComparison.Ordinal)));
        if (abandon)
        {
            // Set from another thread: stopping the routine blocks this one until the write has ended.
            var releaser = new Thread(release.Set);
            // Must start before StopRoutine: once this thread is blocked there, nothing else would
            // open the event before the hook's own time limit.
            releaser.Start();
            _world.Driver.StopRoutine(routine);
            releaser.Join();
            Assert.Empty(outcomes);
            // Although the write completes, an abandoned switch has not finished its last steps,
            // so a restart is still required.
            Assert.True(coordinator.RestartRequired);
        }
        else
        {
            // No second thread is needed here, because this one is free to set the event and then
            // run frames until the routine ends.
            release.Set();
            Assert.True(_world.World.RunUntil(() => !routine.IsRunning, 5000));
            Assert.True(Assert.Single(outcomes).JournalPersisted);
            Assert.Equal("input:False", _world.Log[^1]);
        }

        // The write is over either way: its lock is free and its record complete.
        Assert.Equal(staged.Candidate.Sequence, _world.Journal.ReadVerified().LastKnownGood!.Sequence);
    }
}
