using System.Collections;
using System.Diagnostics;
using Zavo.Engine.Core;
using Zavo.Shell.Activation;

namespace Zavo.Shell.Tests.Activation;

public sealed class HotWorkerStepTests
{
    private readonly World _world = new();
    private readonly RoutineDriver _driver;

    public HotWorkerStepTests()
    {
        _driver = _world.CreateObject("Driver").AddComponent<RoutineDriver>();
    }

    [Fact]
    public void PartEndingWithinTheFramesShareOfWorkEndsTheStepInThatFrame()
    {
        // A busy pool (the other tests' blocking work) can be slower than a frame's share to pick the part up; one
        // try that it picks up in time is enough to tell a step that waits within its frame from one that always
        // hands the frame back, so tries go on for a while.
        var sameFrame = false;
        var clock = Stopwatch.StartNew();
        while (!sameFrame && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (began, ended) = (-1L, -2L);
            var routine = _driver.StartRoutine(Steps(() => { }, () => began = _world.FrameCount, () => ended = _world.FrameCount));
            Assert.True(_world.RunUntil(() => !routine.IsRunning, 5000));
            sameFrame = began == ended;
        }

        Assert.True(sameFrame);
    }

    [Fact]
    public void PartRunningLongerEndsTheFrameWithinItsShareAndIsSeenOnTheFrameAfterItEnded()
    {
        using var gate = new ManualResetEventSlim();
        var (began, ended) = (-1L, -1L);
        var routine = _driver.StartRoutine(Steps(() => gate.Wait(), () => began = _world.FrameCount, () => ended = _world.FrameCount));
        _world.RunFrame();
        var frame = Stopwatch.StartNew();
        _world.RunFrame();
        frame.Stop();
        Assert.NotEqual(-1, began);
        Assert.True(routine.IsRunning);

        // The frame waited at most its share of work (8 ms; generous for a loaded machine), not for the part.
        Assert.True(frame.Elapsed < TimeSpan.FromMilliseconds(500), frame.Elapsed.ToString());
        gate.Set();
        Assert.True(_world.RunUntil(() => !routine.IsRunning, 5000));
        Assert.True(ended > began);
    }

    [Fact]
    public void PartsFailureIsRaisedAsTheStepsOwn()
    {
        var failure = new IOException("disk");
        var routine = _driver.StartRoutine(Steps(() => throw failure, () => { }, () => { }));
        var failures = new List<Exception>();
        _world.Failed += failures.Add;
        Assert.True(_world.RunUntil(() => !routine.IsRunning, 5000));
        Assert.Same(failure, Assert.Single(failures));
    }

    // A frame first, so the part begins inside a frame with its share of work still there, as a switch's steps do.
    private static IEnumerator Steps(Action work, Action began, Action ended)
    {
        yield return null;
        began();
        foreach (var step in HotWorkerStep.Run(work))
        {
            yield return step;
        }

        ended();
    }
}
