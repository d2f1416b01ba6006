/*
 * Drives the launch pipeline by hand, one MoveNext per engine frame, through warm-up, readiness
 * check and install. The stages are scripted routines that write their steps to _log and call
 * back, or misbehave, as the test asks; Complete gathers what the pipeline finally reports in
 * _completions. The two callback fields keep a stage's callback so that a test can call it at a
 * time when the stage should no longer be heard. xUnit builds a new instance for each test case,
 * so these lists and fields start empty.
 */
using System.Collections;
using Zavo.Shell.Activation;
using Zavo.Shell.Install;

namespace Zavo.Shell.Tests.Install;

public sealed class HotNativeLaunchPipelineTests
{
    /// <summary>
    /// An outcome and no exception, which Succeeded reads as true; FailedInstall below carries an
    /// exception instead and reads as false.
    /// </summary>
    private static readonly HotReleaseInstallResult Installed =
        new(new HotGameplayActivationOutcome(new HotGameplayActivationOutcome.Progress(), null), null, HotInstallStep.Activate, 5, new string('a', 64));

    private static readonly HotReleaseInstallResult FailedInstall =
        new(null, new InvalidDataException("refused"), HotInstallStep.Descriptor, 5, null);

    private readonly List<string> _log = [];
    private readonly List<(HotReleaseInstallResult? Result, Exception? Error)> _completions = [];
    private Action<Exception?>? _warmupCallback;
    private Action<HotReleaseInstallResult?>? _installCallback;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RunsTheWarmupToItsEndBeforeTheInstallAndPassesTheInstallResultOnWhateverItSays(bool succeeded)
    {
        var result = succeeded ? Installed : FailedInstall;
        var pipeline = Pipeline(
            done => Frames("warmup", 2, () => done(null)),
            () => true,
            done => Frames("install", 1, () => done(result)));

        var frames = RunToEnd(pipeline.Run(Complete));

        Assert.Equal(["warmup:0", "warmup:1", "warmup:end", "ready", "install:0", "install:end"], _log);
        // Two warm-up frames and one install frame make three yields: the pipeline goes from
        // warm-up through the ready check into the install without spending a frame of its own.
        Assert.Equal(3, frames);
        Assert.Equal((result, (Exception?)null), Assert.Single(_completions));
        Assert.Equal(succeeded, _completions[0].Result!.Succeeded);
        Assert.False(pipeline.IsRunning);
    }

    /// <summary>
    /// Each row names a fault, the message it must end with, and whether the install routine is
    /// asked for at all. Faults up to the cycle must leave it unasked; from the missing install
    /// routine on, it is asked for once and the run still ends in a failure.
    /// </summary>
    public static TheoryData<string, string, bool> Refusals() => new()
    {
        { "no-warmup-routine", HotNativeLaunchPipeline.WarmupMissingFailure, false },
        { "warmup-never-calls", HotNativeLaunchPipeline.CallbackMissingFailure, false },
        { "warmup-calls-after-its-end", HotNativeLaunchPipeline.CallbackMissingFailure, false },
        { "warmup-calls-twice", HotNativeLaunchPipeline.DuplicateCallbackFailure, false },
        { "warmup-fails", "metadata image refused", false },
        { "not-ready", HotNativeLaunchPipeline.NotReadyFailure, false },
        { "warmup-yields-itself", HotNativeLaunchPipeline.CycleFailure, false },
        { "no-install-routine", HotNativeLaunchPipeline.InstallMissingFailure, true },
        { "install-calls-none", HotNativeLaunchPipeline.ResultMissingFailure, true },
        { "install-calls-twice-in-one-frame", HotNativeLaunchPipeline.DuplicateCallbackFailure, true },
        { "install-never-calls", HotNativeLaunchPipeline.CallbackMissingFailure, true },
        { "install-throws", "install step broke", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void EndsWithTheFailureAloneAndStartsNoInstallAfterAFailedWarmup(string fault, string message, bool installs)
    {
        var installCalls = 0;
        // Assigned only after Yielding has returned its iterator, so the lambda below reads it
        // late, when the routine runs and yields itself.
        IEnumerator? self = null;
        // Faults of the ready check or the install fall to the last warm-up arm, which succeeds
        // without waiting a frame, so that the run reaches the stage under test.
        var pipeline = Pipeline(
            done => fault switch
            {
                "no-warmup-routine" => null,
                "warmup-never-calls" => Frames("warmup", 1, null),
                "warmup-calls-after-its-end" => Capture(ref _warmupCallback, done, Frames("warmup", 1, null)),
                "warmup-calls-twice" => Frames("warmup", 1, () =>
                {
                    done(null);
                    done(null);
                }),
                "warmup-fails" => Frames("warmup", 1, () => done(new IOException("metadata image refused"))),
                "warmup-yields-itself" => self = Yielding(() => self!, () => done(null)),
                _ => Frames("warmup", 0, () => done(null)),
            },
            () => fault != "not-ready",
            done =>
            {
                installCalls++;
                return fault switch
                {
                    "no-install-routine" => null,
                    "install-calls-none" => Frames("install", 1, () => done(null)),
                    "install-calls-twice-in-one-frame" => Frames("install", 1, () =>
                    {
                        done(Installed);
                        done(Installed);
                    }),
                    "install-never-calls" => Frames("install", 2, null),
                    _ => Throwing(new InvalidOperationException("install step broke")),
                };
            });

        RunToEnd(pipeline.Run(Complete));
        // Only the fault that kept its callback has one to call here; coming after the end, it
        // must not add a second completion.
        _warmupCallback?.Invoke(null);

        var (result, error) = Assert.Single(_completions);
        Assert.Null(result);
        Assert.Equal(message, error!.Message);
        Assert.Equal(installs ? 1 : 0, installCalls);
        Assert.False(pipeline.IsRunning);
    }

    [Fact]
    public void ASecondRunWhileOneRunsFailsAtItsFirstStepWithoutCallingBackAndLeavesTheFirstAlone()
    {
        var pipeline = Pipeline(done => Frames("warmup", 1, () => done(null)), () => true, done => Frames("install", 0, () => done(Installed)));
        var first = pipeline.Run(Complete);
        Assert.True(first.MoveNext());
        var secondCompletions = new List<Exception?>();
        var second = pipeline.Run((_, e) => secondCompletions.Add(e));

        // Run has already returned normally; the refusal comes with the first MoveNext and goes to
        // whoever steps the routine, not to its callback.
        var refused = Assert.Throws<InvalidOperationException>(() => second.MoveNext());

        Assert.Equal(HotNativeLaunchPipeline.AlreadyRunningFailure, refused.Message);
        Assert.False(second.MoveNext());
        Assert.Empty(secondCompletions);
        Assert.True(pipeline.IsRunning);
        RunToEnd(first);
        Assert.Equal((Installed, (Exception?)null), Assert.Single(_completions));
    }

    [Fact]
    public void DisposedDuringTheInstallItDisposesTheStageCallsNothingAndIgnoresTheLateCallback()
    {
        var pipeline = Pipeline(
            done => Frames("warmup", 0, () => done(null)),
            () => true,
            done => Capture(ref _installCallback, done, Frames("install", 5, null)));
        var run = pipeline.Run(Complete);
        // The empty warm-up ends within the first step, so both steps are frames of the install,
        // and Dispose finds it at its second yield of five.
        Assert.True(run.MoveNext());
        Assert.True(run.MoveNext());

        ((IDisposable)run).Dispose();
        // A success arriving after Dispose must not be reported, or the caller would hear from a
        // run it gave up.
        _installCallback!(Installed);

        Assert.Equal("install:disposed", _log[^1]);
        Assert.Empty(_completions);
        Assert.False(pipeline.IsRunning);
        Assert.False(run.MoveNext());
        Assert.Null(run.Current);

        // The pipeline is free for the next run.
        _log.Clear();
        var again = Pipeline(done => Frames("warmup", 0, () => done(null)), () => true, done => Frames("install", 0, () => done(Installed)));
        RunToEnd(again.Run(Complete));
        Assert.Equal((Installed, (Exception?)null), Assert.Single(_completions));
    }

    [Fact]
    public void AWarmupCallbackAgainWhileTheInstallRunsIsIgnored()
    {
        var pipeline = Pipeline(
            done => Capture(ref _warmupCallback, done, Frames("warmup", 0, () => done(null))),
            () => true,
            done => Frames("install", 2, () =>
            {
                // The warm-up's callback is called with an error inside the install, before the
                // install reports; if it still counted, the run would end with that error instead
                // of Installed.
                _warmupCallback!(new IOException("late warm-up"));
                done(Installed);
            }));

        RunToEnd(pipeline.Run(Complete));

        Assert.Equal((Installed, (Exception?)null), Assert.Single(_completions));
    }

    [Fact]
    public void AfterItsEndTheRunStaysEndedCallsNothingAgainAndIgnoresLateCallbacks()
    {
        var pipeline = Pipeline(
            done => Capture(ref _warmupCallback, done, Frames("warmup", 0, () => done(null))),
            () => true,
            done => Capture(ref _installCallback, done, Frames("install", 0, () => done(Installed))));
        var run = pipeline.Run(Complete);
        RunToEnd(run);

        // Both late calls carry a failure, so either one getting through would show up as a second
        // completion.
        _installCallback!(FailedInstall);
        _warmupCallback!(new IOException("late"));

        Assert.False(run.MoveNext());
        Assert.Throws<NotSupportedException>(run.Reset);
        Assert.Equal((Installed, (Exception?)null), Assert.Single(_completions));
    }

    [Fact]
    public void RefusesMissingArgumentsByName()
    {
        Func<Action<Exception?>, IEnumerator?> warmup = _ => null;
        Func<Action<HotReleaseInstallResult?>, IEnumerator?> install = _ => null;

        Assert.Equal("warmup", Assert.Throws<ArgumentNullException>(() => new HotNativeLaunchPipeline(null!, () => true, install)).ParamName);
        Assert.Equal("ready", Assert.Throws<ArgumentNullException>(() => new HotNativeLaunchPipeline(warmup, null!, install)).ParamName);
        Assert.Equal("install", Assert.Throws<ArgumentNullException>(() => new HotNativeLaunchPipeline(warmup, () => true, null!)).ParamName);
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => new HotNativeLaunchPipeline(warmup, () => true, install).Run(null!)).ParamName);
    }

    /// <summary>
    /// Iterators cannot have ref parameters, so this is a plain method: the callback is stored as
    /// soon as the pipeline asks for the routine, before its first step.
    /// </summary>
    private static IEnumerator Capture<T>(ref Action<T>? slot, Action<T> callback, IEnumerator routine)
    {
        slot = callback;
        return routine;
    }

    /// <summary>
    /// Steps the run as the engine would and returns the number of yields, not counting the last
    /// MoveNext that returns false. A nested routine in Current fails the test, because the
    /// pipeline has to step its stages itself. The limit of 100 stops a run that would never end.
    /// </summary>
    private static int RunToEnd(IEnumerator routine)
    {
        var frames = 0;
        while (routine.MoveNext())
        {
            Assert.False(routine.Current is IEnumerator, "the pipeline hands only plain wait values to the engine");
            frames++;
            Assert.True(frames < 100);
        }

        return frames;
    }

    /// <summary>
    /// Yields first, so the exception comes from a later MoveNext and not from the step that starts
    /// the stage.
    /// </summary>
    private static IEnumerator Throwing(Exception failure)
    {
        yield return null;
        throw failure;
    }

    /// <summary>
    /// Calls back before it yields, so the run already holds a good warm-up report when the cycle
    /// is met; that report must not hide the failure.
    /// </summary>
    private static IEnumerator Yielding(Func<IEnumerator> next, Action done)
    {
        done();
        yield return next();
    }

    private HotNativeLaunchPipeline Pipeline(
        Func<Action<Exception?>, IEnumerator?> warmup, Func<bool> ready, Func<Action<HotReleaseInstallResult?>, IEnumerator?> install) =>
        new(warmup, () =>
        {
            _log.Add("ready");
            return ready();
        }, install);

    private void Complete(HotReleaseInstallResult? result, Exception? error) => _completions.Add((result, error));

    /// <summary>A stage's routine: waits the given frames, then calls back (or not) and ends; notes whether it was abandoned.</summary>
    private IEnumerator Frames(string name, int frames, Action? end)
    {
        var finished = false;
        try
        {
            for (var i = 0; i < frames; i++)
            {
                _log.Add(name + ":" + i);
                yield return null;
            }

            end?.Invoke();
            _log.Add(name + ":end");
            finished = true;
        }
        finally
        {
            // Still false when the iterator was disposed at a yield, and also when end threw;
            // Dispose runs this block only if the routine had been stepped at least once.
            if (!finished)
            {
                _log.Add(name + ":disposed");
            }
        }
    }
}
