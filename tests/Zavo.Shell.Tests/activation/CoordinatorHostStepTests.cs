/*
 * Runs the activation coordinator against a scripted host whose verify and drain routines a test
 * can replace, so that a broken step, a refused save or an overlapping start can be produced at
 * will. A test stages a release, sets the routine, lets the world's driver run the coordinator and
 * then reads the outcome and the loader. Host and staged gameplay modules write to one shared log,
 * so its exact content shows how far a switch got before it was refused. The iterator helpers near
 * the end supply the routines. xUnit creates a new instance, and so a new world, for each test
 * case.
 */
using System.Collections;
using Zavo.Shell.Activation;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>The coordinator against hosts that misbehave, and its checks before any host step runs.</summary>
public sealed class CoordinatorHostStepTests : IDisposable
{
    private readonly ActivationWorld _world = new();
    private readonly ScriptedSceneHost _host;

    /// <summary>
    /// The host is built here because a field initializer cannot read another instance field; the
    /// world already exists when the constructor body runs. Sharing its log puts host steps and
    /// module calls in one order.
    /// </summary>
    public CoordinatorHostStepTests() => _host = new ScriptedSceneHost(_world.Log);

    /// <summary>
    /// Columns are the behaviour name that the test switches on, the exact exception type and the
    /// exact message. Two rows expect "bundle refused", because an exception the host reports or
    /// raises has to come through as it is, not wrapped in another.
    /// </summary>
    public static TheoryData<string, Type, string> MisbehavingVerifySteps => new()
    {
        { "no routine", typeof(InvalidOperationException), "Host kapısı işlem üretmedi." },
        { "two results", typeof(InvalidOperationException), "Host kapısı birden fazla sonuç verdi." },
        { "no result", typeof(InvalidOperationException), "Host kapısı başarıyla tamamlanmadı." },
        { "unsuccessful result", typeof(InvalidOperationException), "Host kapısı başarıyla tamamlanmadı." },
        { "result with error", typeof(InvalidDataException), "bundle refused" },
        { "raises", typeof(InvalidDataException), "bundle refused" },
        { "hands up itself", typeof(InvalidOperationException), "Host iterator'ı kendisini veya atasını yield edemez." },
        { "hands up its parent", typeof(InvalidOperationException), "Host iterator'ı kendisini veya atasını yield edemez." },
    };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Verification comes before input is blocked and before any module is activated, so a failure
    /// here may cost nothing but the candidate. That is why no restart is asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(MisbehavingVerifySteps))]
    public void MisbehavingVerifyStepFailsBeforeAnythingChanges(string behaviour, Type kind, string message)
    {
        var disposed = 0;
        // The lambda is called when the coordinator starts the step, so a null return models a
        // host that gives no routine at all. The last arm takes the one remaining name, "hands up
        // its parent".
        _host.Verify = done => behaviour switch
        {
            "no routine" => null,
            "two results" => Deliver(done, new HotGameplayHostResult(true), new HotGameplayHostResult(true)),
            "no result" => Deliver(done),
            "unsuccessful result" => Deliver(done, new HotGameplayHostResult(false)),
            "result with error" => Deliver(done, new HotGameplayHostResult(true, error: new InvalidDataException("bundle refused"))),
            "raises" => Raise(() => disposed++),
            "hands up itself" => new SelfYielding(),
            _ => Parent(),
        };
        var release = _world.Stage("R1");

        var outcome = _world.Activate(_world.Coordinator(_host), release.Candidate);

        Assert.IsType(kind, outcome.Error);
        Assert.Equal(message, outcome.Error!.Message);
        Assert.Equal(HotGameplayActivationStage.VerifyScene, outcome.Stage);
        Assert.False(outcome.RestartRequired || outcome.CodeCommitted);
        // The exact log proves that neither "input:True" nor "R1.ActivateSubsystems" happened; the
        // candidate module was created and then disposed once.
        Assert.Equal(["verify", "R1.Dispose"], _world.Log);
        Assert.Null(_world.Loader.ActiveModule);
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(release.Candidate.AssemblyName)).DisposeCount);
        // The "raises" routine alone counts its clean-up, so the other behaviours leave the
        // counter at 0.
        Assert.Equal(behaviour == "raises" ? 1 : 0, disposed);
    }

    [Fact]
    public void ResultDeliveredEarlyCountsOnlyOnceTheRoutineEnds()
    {
        // The routine reports success in its first step and then takes two more, so a coordinator
        // that went on at the callback would log "input:True" ahead of "verify ended".
        _host.Verify = done => DeliverThenRun(done, _world.Log);

        var outcome = _world.Activate(_world.Coordinator(_host), _world.Stage("R1").Candidate);

        Assert.Null(outcome.Error);
        Assert.Equal(["verify", "verify ran on", "verify ended", "input:True"], _world.Log.Take(4));
    }

    [Fact]
    public void DrainWithoutSaveAcknowledgementIsUndone()
    {
        // An active R1 is needed first, since the drain step runs when there is an old module to
        // leave.
        Assert.True(_world.Activate(_world.Coordinator(_host), _world.Stage("R1").Candidate).Succeeded);
        _world.Log.Clear();
        // Success with one barrier flag missing: the result claims true, yet saveAcknowledged is
        // false. The coordinator has to check the flags as well as the success value.
        _host.Drain = static done => ScriptedSceneHost.Deliver(done, new HotGameplayHostResult(true, saveAcknowledged: false, pendingWorkCompleted: true));

        var outcome = _world.Activate(_world.Coordinator(_host), _world.Stage("R2").Candidate);

        Assert.Equal("Kayıt ACK veya bekleyen iş bariyeri eksik.", Assert.IsType<InvalidOperationException>(outcome.Error).Message);
        Assert.Equal(HotGameplayActivationStage.DrainAndSave, outcome.Stage);
        Assert.False(outcome.RestartRequired);
        // No R1 shutdown call appears, so the old game was not touched. The new candidate is
        // disposed first and input is given back last.
        Assert.Equal(["verify", "input:True", "drainAndSave", "R2.Dispose", "input:False"], _world.Log);
    }

    [Fact]
    public void SecondActivationWhileOneRunsIsRefusedAtOnce()
    {
        var release = _world.Stage("R1");
        var hold = true;
        // Both activations would see the same captured variable, so clearing it later lets the
        // held verify step finish.
        _host.Verify = done => Hold(done, () => hold);
        var coordinator = _world.Coordinator(_host);
        var first = new List<HotGameplayActivationOutcome>();
        var routine = _world.Driver.StartRoutine(coordinator.Activate(release.Candidate, HotGameplayLoginMode.NormalLogin, first.Add));
        Assert.True(coordinator.IsRunning);

        // This runs to its end while the first is still held, which shows that the refusal does
        // not wait in a queue. It must use the same coordinator, whose IsRunning is already true.
        var second = _world.Activate(coordinator, release.Candidate);

        Assert.Equal("Hot geçiş zaten sürüyor.", Assert.IsType<InvalidOperationException>(second.Error).Message);
        Assert.False(second.RestartRequired);
        Assert.Empty(first);
        hold = false;
        Assert.True(_world.World.RunUntil(() => !routine.IsRunning, 100));
        Assert.True(Assert.Single(first).Succeeded);
    }

    [Fact]
    public void SameSessionReloginIsRefusedBeforeTheJournalIsRead()
    {
        // The unreadable journal is a trap: had the coordinator read it first, the outcome would
        // carry a different error from the NotSupportedException expected below.
        Directory.CreateDirectory(Path.GetDirectoryName(_world.JournalPath)!);
        File.WriteAllText(_world.JournalPath, "not a journal");
        var outcomes = new List<HotGameplayActivationOutcome>();
        var routine = _world.Coordinator(_host).Activate(_world.Stage("R1").Candidate, HotGameplayLoginMode.PreserveSameAssemblySession, outcomes.Add);

        // Stepped by hand, without the engine: false from the first MoveNext means the refusal is
        // reported within one step and no frame is waited for.
        Assert.False(routine.MoveNext());

        var outcome = Assert.Single(outcomes);
        Assert.Equal("Aynı assembly oturumunu taşıyan relog henüz bu hostta desteklenmiyor.", Assert.IsType<NotSupportedException>(outcome.Error).Message);
        Assert.Equal(HotGameplayActivationStage.Validate, outcome.Stage);
        Assert.Empty(_world.Log);
    }

    [Fact]
    public void RefusesCandidatesWithoutTheGameplayLifecycleOrMissing()
    {
        // This source builds a loadable module without the gameplay lifecycle, so the refusal
        // comes after the module was created. It therefore has to be disposed, as checked below.
        var plain = _world.Stage("R1", moduleSource: HotAssemblyCompiler.ModuleSource());
        var coordinator = _world.Coordinator(_host);

        // A null candidate is reported through the outcome and not thrown at the caller, unlike a
        // null callback.
        var missing = _world.Activate(coordinator, null);
        var withoutLifecycle = _world.Activate(coordinator, plain.Candidate);

        Assert.Equal("candidate", Assert.IsType<ArgumentNullException>(missing.Error).ParamName);
        Assert.Equal("Aday gameplay yaşam döngüsü sağlamıyor.", Assert.IsType<InvalidDataException>(withoutLifecycle.Error).Message);
        Assert.Equal(1, Assert.Single(ProbeModule.CreatedIn(plain.Candidate.AssemblyName)).DisposeCount);
        Assert.Empty(_world.Log);
        Assert.False(coordinator.IsRunning || coordinator.RestartRequired);
    }

    [Theory]
    [InlineData(0, "loader")]
    [InlineData(1, "journal")]
    [InlineData(2, "host")]
    [InlineData(3, "publicKeyXml")]
    [InlineData(4, "baseEnvironment")]
    public void ConstructionNamesTheFirstMissingArgument(int missing, string name)
    {
        // The argument at index missing and those after it are null, so the name reported shows
        // the order of the checks. With missing = 1 the loader is given, the other four are null,
        // and "journal" must be named.
        var failure = Assert.ThrowsAny<ArgumentNullException>(() => new HotGameplayActivationCoordinator(
            missing == 0 ? null! : _world.Loader,
            missing <= 1 ? null! : _world.Journal,
            missing <= 2 ? null! : _host,
            missing <= 3 ? null! : ActivationWorld.Key,
            null!));

        Assert.Equal(name, failure.ParamName);
        // The exception comes from the call itself, before any MoveNext, because without a
        // callback there is no way to report an outcome. The candidate is null too, yet
        // "completed" is named.
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => _world.Coordinator(_host).Activate(null, HotGameplayLoginMode.NormalLogin, null!)).ParamName);
    }

    /// <summary>
    /// Yields after each result, so a second one arrives in a later step than the first. With no
    /// results the routine ends at once without calling back.
    /// </summary>
    private static IEnumerator Deliver(Action<HotGameplayHostResult> done, params HotGameplayHostResult[] results)
    {
        foreach (var result in results)
        {
            done(result);
            yield return null;
        }
    }

    private static IEnumerator Raise(Action disposed)
    {
        try
        {
            yield return null;
            throw new InvalidDataException("bundle refused");
        }
        finally
        {
            // Runs while the exception leaves MoveNext; a later Dispose does not run it again, so
            // the count stays at 1.
            disposed();
        }
    }

    private static IEnumerator Parent()
    {
        // The array lets the iterator refer to itself: its body does not run until the first
        // MoveNext, and by then the slot is filled.
        var parent = new IEnumerator[1];
        parent[0] = ParentOf(parent);
        return parent[0];
    }

    private static IEnumerator ParentOf(IEnumerator[] self)
    {
        yield return Child(self[0]);
    }

    private static IEnumerator Child(IEnumerator parent)
    {
        yield return null;
        // Hands up the routine that is waiting for this one, a cycle of two that a check against
        // the current routine alone would miss.
        yield return parent;
    }

    private static IEnumerator DeliverThenRun(Action<HotGameplayHostResult> done, List<string> log)
    {
        done(new HotGameplayHostResult(true));
        yield return null;
        log.Add("verify ran on");
        yield return null;
        log.Add("verify ended");
    }

    private static IEnumerator Hold(Action<HotGameplayHostResult> done, Func<bool> holding)
    {
        while (holding())
        {
            yield return null;
        }

        done(new HotGameplayHostResult(true));
    }

    /// <summary>A routine that hands itself up.</summary>
    private sealed class SelfYielding : IEnumerator
    {
        /// <summary>
        /// With MoveNext returning true without end, a runner that followed this value would go
        /// deeper for ever, so the cycle itself has to be detected.
        /// </summary>
        public object Current => this;

        public bool MoveNext() => true;

        public void Reset() => throw new NotSupportedException();
    }
}
