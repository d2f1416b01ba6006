/*
 * Describes how components run iterator routines: what a step may yield, when the body resumes,
 * and how a routine ends. Each test starts local iterators on one Host, moves the world on by
 * frames and compares the entries the bodies wrote to the shared _log. StartRoutine runs the body
 * at once up to its first wait, and later steps happen inside RunFrame. However a routine is cut
 * short, by a stop, by destruction or by an exception, its finally blocks must run and the code
 * after the wait must not.
 */
using System.Collections;
using Zavo.Engine.Async;
using Zavo.Engine.Core;

namespace Zavo.Engine.Tests.Core;

public class RoutineTests
{
    private readonly World _world = new();
    private readonly List<string> _log = [];
    private readonly Host _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so world, log and host start fresh every time.
    /// </summary>
    public RoutineTests() => _host = _world.CreateObject("host").AddComponent<Host>();

    [Fact]
    public void NullStepWaitsExactlyOneFrame()
    {
        var routine = _host.StartRoutine(Steps());
        // "0" is already there because the body ran to its first yield inside StartRoutine. Two
        // null steps then take two frames, and the routine ends in the second.
        Assert.Equal(["0"], _log);
        _world.RunFrame();
        Assert.Equal(["0", "1"], _log);
        _world.RunFrame();
        Assert.Equal(["0", "1", "2"], _log);
        Assert.False(routine.IsRunning);

        IEnumerator Steps()
        {
            _log.Add("0");
            yield return null;
            _log.Add("1");
            yield return null;
            _log.Add("2");
        }
    }

    [Fact]
    public void WaitsUntilAnOperationIsDone()
    {
        var wait = new Gate();
        _host.StartRoutine(Waiter());
        // The body stays at its yield however many frames pass while KeepWaiting is true.
        _world.RunFrames(3);
        Assert.Equal(["before"], _log);

        wait.Open = true;
        _world.RunFrame();
        Assert.Equal(["before", "after"], _log);

        IEnumerator Waiter()
        {
            _log.Add("before");
            yield return wait;
            _log.Add("after");
        }
    }

    [Fact]
    public void ResumesWithTheFrameThatFinishesAnEngineOperation()
    {
        var operation = new EngineOperation();
        _host.StartRoutine(Waiter());
        _world.RunFrame();
        // Complete runs when the next frame drains the dispatcher, and the waiter must resume
        // within that same frame, not one later.
        _world.Dispatcher.Post(operation.Complete);
        Assert.Equal(["before"], _log);
        _world.RunFrame();
        Assert.Equal(["before", "after"], _log);

        IEnumerator Waiter()
        {
            _log.Add("before");
            yield return operation;
            _log.Add("after");
        }
    }

    [Fact]
    public void NestedRoutinesRunDepthFirstWithoutLosingAFrame()
    {
        _host.StartRoutine(Outer());
        // Yielding an iterator enters it at once, so all three levels reach Deep's null step
        // before any frame has run.
        Assert.Equal(["outer", "inner", "deep"], _log);
        _world.RunFrame();
        // One frame finishes the lot, because Deep's null is the only real wait. Returning to an
        // outer level costs no frame, and neither does Instant, which ends without yielding.
        Assert.Equal(["outer", "inner", "deep", "deep done", "inner done", "no frame", "outer done"], _log);

        IEnumerator Outer()
        {
            _log.Add("outer");
            yield return Inner();
            yield return Instant();
            _log.Add("outer done");
        }

        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return Deep();
            _log.Add("inner done");
        }

        IEnumerator Deep()
        {
            _log.Add("deep");
            yield return null;
            _log.Add("deep done");
        }

        IEnumerator Instant()
        {
            _log.Add("no frame");
            yield break;
        }
    }

    [Fact]
    public void StoppingMidWayRunsCleanUpOfEveryLevelAndNothingAfter()
    {
        var routine = _host.StartRoutine(Outer());
        _world.RunFrame();
        // Both levels are suspended here: Inner at its second yield, Outer waiting for Inner.
        // Stopping runs their finally blocks from the inside out and resumes neither body.
        _host.StopRoutine(routine);
        Assert.Equal(["inner step", "inner finally", "outer finally"], _log);
        Assert.False(routine.IsRunning);
        _world.RunFrames(3);
        Assert.Equal(["inner step", "inner finally", "outer finally"], _log);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _log.Add("outer after");
            }
            finally
            {
                _log.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                _log.Add("inner step");
                yield return null;
                _log.Add("inner after");
            }
            finally
            {
                _log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void RoutineThatStopsItselfEndsAtItsNextStep()
    {
        Routine? self = null;
        // The body runs before this assignment, while self is still null, so it stops itself
        // through StopAllRoutines. That does not cut the running code off: the body goes on to its
        // yield, and there the routine ends and its finally runs.
        self = _host.StartRoutine(Body());
        Assert.Equal(["stopping", "finally"], _log);
        Assert.False(self.IsRunning);

        IEnumerator Body()
        {
            try
            {
                _log.Add("stopping");
                _host.StopAllRoutines();
                yield return null;
                _log.Add("after");
            }
            finally
            {
                _log.Add("finally");
            }
        }
    }

    [Fact]
    public void DestroyingTheComponentStopsItsRoutines()
    {
        var routine = _host.StartRoutine(Body());
        // Destruction waits for the end of the frame, so the routine still gets this frame's step,
        // then is stopped at its second yield.
        _host.Owner.Destroy();
        _world.RunFrame();
        Assert.Equal(["step", "finally"], _log);
        Assert.False(routine.IsRunning);

        IEnumerator Body()
        {
            try
            {
                yield return null;
                _log.Add("step");
                yield return null;
                _log.Add("after");
            }
            finally
            {
                _log.Add("finally");
            }
        }
    }

    [Fact]
    public void FailureEndsTheRoutineAfterItsCleanUpAndIsReported()
    {
        var failures = new List<Exception>();
        _world.Failed += failures.Add;
        var routine = _host.StartRoutine(Body());
        // The exception does not leave RunFrame: the body's finally runs, the routine ends and the
        // world raises Failed.
        _world.RunFrame();
        Assert.False(routine.IsRunning);
        Assert.Equal(["finally"], _log);
        Assert.IsType<FormatException>(Assert.Single(failures));

        IEnumerator Body()
        {
            try
            {
                yield return null;
                throw new FormatException("bad step");
            }
            finally
            {
                _log.Add("finally");
            }
        }
    }

    [Theory]
    [InlineData("self")]
    [InlineData("number")]
    public void RefusesStepsThatCannotBeWaitedOn(string kind)
    {
        var failures = new List<Exception>();
        _world.Failed += failures.Add;
        // Declared before the iterator is made so that the body can yield its own enumerator: by
        // the time it first runs, inside StartRoutine, the variable is set.
        IEnumerator? body = null;
        body = Body();
        var routine = _host.StartRoutine(body);
        // No frame is needed: the bad step is met during StartRoutine, which reports it through
        // Failed and returns a routine that has already ended.
        Assert.False(routine.IsRunning);
        Assert.IsType<InvalidOperationException>(Assert.Single(failures));
        Assert.Equal(["finally"], _log);

        IEnumerator Body()
        {
            try
            {
                // Waiting for itself could never finish, and a number is nothing a routine can
                // wait on. Both must end the routine before "after" is reached.
                yield return kind == "self" ? body : 42;
                _log.Add("after");
            }
            finally
            {
                _log.Add("finally");
            }
        }
    }

    [Fact]
    public void RoutineCanWaitForAnotherRoutine()
    {
        var first = _host.StartRoutine(Frames("first", 2));
        _host.StartRoutine(After());
        // Two frames let first write its entries and end. The third leaves room for the waiter, so
        // the test fixes the order of the entries and not the exact frame in which the waiter
        // resumes.
        _world.RunFrames(3);
        Assert.Equal(["first 1", "first 2", "second"], _log);

        IEnumerator After()
        {
            yield return first;
            _log.Add("second");
        }
    }

    /// <summary>
    /// Yields before writing, so nothing is logged at the start and entry i appears in frame i.
    /// </summary>
    private IEnumerator Frames(string name, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            yield return null;
            _log.Add($"{name} {i}");
        }
    }

    /// <summary>
    /// A wait the test ends by hand: it holds the routine until Open is set to true.
    /// </summary>
    private sealed class Gate : CustomWait
    {
        public bool Open { get; set; }

        public override bool KeepWaiting => !Open;
    }
}
