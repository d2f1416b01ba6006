/*
 * Pins HotProgressTransport, which wraps another transport and runs its routine as one flat
 * sequence. A yielded value that is itself a routine is run to its end before its parent goes on,
 * and open routines are disposed innermost first. Byte counts go to the request's own callback and
 * then to an observer; the result goes to the caller. After a failure or a disposal, late reports
 * from the inner transport are ignored. The tests drive MoveNext by hand, with ScriptedRoutine as
 * the inner routine.
 */
using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Transfer;

public sealed class HotProgressTransportTests
{
    /// <summary>
    /// Has no progress callback of its own, so tests that use it see only what the wrapper adds.
    /// </summary>
    private static readonly HotCodeTransferRequest Plain = new(new Uri("https://h/r/a.bin"), "/tmp/a.bin", 10, 30);

    [Fact]
    public void FlattensNestedRoutinesDepthFirstIntoPlainValues()
    {
        var deepest = new ScriptedRoutine("c");
        var nested = new ScriptedRoutine("b", deepest, "d");
        var root = new ScriptedRoutine("a", nested, "e");
        var transport = new HotProgressTransport(new ScriptedTransport((_, _) => root), null);

        var routine = transport.Download(Plain, _ => { });
        var seen = new List<object?>();
        var disposedWhenDSeen = false;
        while (routine.MoveNext())
        {
            seen.Add(routine.Current);
            // At d the routine that gave c has ended and must already be disposed, while the one
            // that gives d is still open. The |= keeps that single hit across the loop.
            disposedWhenDSeen |= Equals(routine.Current, "d") && deepest.Disposed && !nested.Disposed;
        }

        Assert.Equal(["a", "b", "c", "d", "e"], seen);
        Assert.True(disposedWhenDSeen);
        Assert.True(root.Disposed && nested.Disposed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RefusesARoutineThatHandsBackOneAlreadyRunning(bool further)
    {
        // Declared first as null because the routines refer to each other; the delegate reads the
        // variables when it is called, after both are set. With further false, child hands back
        // itself; with true, its parent root.
        ScriptedRoutine? root = null;
        ScriptedRoutine? child = null;
        child = new ScriptedRoutine("x", new Func<object?>(() => further ? root : child));
        root = new ScriptedRoutine(child);
        Action<HotCodeTransferResult>? report = null;
        var transport = new HotProgressTransport(new ScriptedTransport((_, done) =>
        {
            report = done;
            return root;
        }), null);
        var reported = 0;
        var routine = transport.Download(Plain, _ => reported++);

        // The first step gives x. The second meets a routine that is still open; running it again
        // would never end, so it is refused.
        Assert.True(routine.MoveNext());
        Assert.Equal("İlerleme iterator döngüsü.", Assert.Throws<InvalidDataException>(() => routine.MoveNext()).Message);

        Assert.True(root.Disposed && child.Disposed);
        // The failure must also close the way to the caller: a success reported now does not
        // arrive.
        report!(HotCodeTransferResult.Success(null, 1));
        Assert.Equal(0, reported);
    }

    [Fact]
    public void TellsEveryByteCountToTheRequestFirstThenTheObserverWithTheCallersRequest()
    {
        var told = new List<string>();
        var request = new HotCodeTransferRequest(Plain.Uri, Plain.DestinationPath, 10, 30, bytes => told.Add($"own {bytes}"));
        HotCodeTransferRequest? forwarded = null;
        var transport = new HotProgressTransport(
            new ScriptedTransport((inner, done) =>
            {
                forwarded = inner;
                var routine = new ScriptedRoutine(null, null);
                // A count of 0 is passed on like any other, and the result is reported only after
                // both counts.
                routine.Before[0] = () => inner.Progress!(0);
                routine.Before[1] = () => inner.Progress!(7);
                routine.Before[2] = () => done(HotCodeTransferResult.Success(inner.Uri, 7));
                return routine;
            }),
            (caller, bytes) => told.Add($"observer {bytes} {ReferenceEquals(caller, request)}"));
        var results = new List<HotCodeTransferResult>();

        var routine = transport.Download(request, results.Add);
        while (routine.MoveNext())
        {
        }

        // The observer gets the caller's own request object, although the inner transport was
        // given one whose Progress feeds both listeners.
        Assert.Equal(["own 0", "observer 0 True", "own 7", "observer 7 True"], told);
        Assert.Equal(7, Assert.Single(results).BytesWritten);
        Assert.Equal(
            (request.Uri, request.DestinationPath, request.MaximumBytes, request.TimeoutSeconds),
            (forwarded!.Uri, forwarded.DestinationPath, forwarded.MaximumBytes, forwarded.TimeoutSeconds));
    }

    [Fact]
    public void AnAbandonedRoutineNeverReportsWhatTheInnerTransportSaysLater()
    {
        var inner = new ScriptedRoutine(null, null, null);
        HotCodeTransferRequest? forwarded = null;
        Action<HotCodeTransferResult>? report = null;
        var observed = 0;
        var transport = new HotProgressTransport(
            new ScriptedTransport((request, done) =>
            {
                (forwarded, report) = (request, done);
                return new ScriptedRoutine(inner);
            }),
            (_, _) => observed++);
        var reported = 0;
        var routine = transport.Download(Plain, _ => reported++);

        // This step opens both routines and captures the callbacks, so the disposal has something
        // to close.
        Assert.True(routine.MoveNext());
        ((IDisposable)routine).Dispose();
        // Progress is not null here although Plain has none: the wrapper put in its own.
        forwarded!.Progress!(5);
        report!(HotCodeTransferResult.Success(null, 5));

        Assert.True(inner.Disposed);
        Assert.Equal((0, 0), (reported, observed));
    }

    [Fact]
    public void RefusesAMissingInnerRoutine()
    {
        var transport = new HotProgressTransport(new ScriptedTransport((_, _) => null), null);

        var routine = transport.Download(Plain, _ => { });

        // A null routine is reported on the first MoveNext, not by Download.
        Assert.Equal("İlerleme taşıyıcısı işlem üretmedi.", Assert.Throws<InvalidDataException>(() => routine.MoveNext()).Message);
    }

    [Fact]
    public void AnInnerFailureWinsOverDisposalFailuresAndEveryRoutineIsDisposed()
    {
        var failing = new ScriptedRoutine("never") { DisposeFailure = new IOException("dispose inner") };
        failing.Before[0] = () => throw new TimeoutException("inner");
        var root = new ScriptedRoutine(failing) { DisposeFailure = new IOException("dispose root") };
        var transport = new HotProgressTransport(new ScriptedTransport((_, _) => root), null);

        var routine = transport.Download(Plain, _ => { });

        // Both disposals throw IOException as the routines are closed; raising one of them would
        // hide the TimeoutException that came first.
        Assert.Equal("inner", Assert.Throws<TimeoutException>(() => routine.MoveNext()).Message);
        Assert.True(failing.Disposed && root.Disposed);
    }

    [Fact]
    public void DisposingRaisesTheFirstDisposalFailureAfterDisposingEveryRoutine()
    {
        var top = new ScriptedRoutine("t") { DisposeFailure = new IOException("top") };
        var middle = new ScriptedRoutine(top) { DisposeFailure = new IOException("middle") };
        var root = new ScriptedRoutine(middle);
        var transport = new HotProgressTransport(new ScriptedTransport((_, _) => root), null);
        var routine = transport.Download(Plain, _ => { });
        // One step goes through root and middle to reach top, so all three are open.
        Assert.True(routine.MoveNext());

        // Disposal runs from the inside out, so top fails before middle and its failure is the one
        // raised.
        Assert.Equal("top", Assert.Throws<IOException>(((IDisposable)routine).Dispose).Message);

        Assert.True(top.Disposed && middle.Disposed && root.Disposed);
    }

    [Fact]
    public void MissingArgumentsAreRaisedFromTheFirstStep()
    {
        var transport = new HotProgressTransport(new ScriptedTransport((_, _) => new ScriptedRoutine()), null);
        // Neither Download call may throw: the checks run on the first MoveNext, as in a C#
        // iterator method.
        IEnumerator withoutRequest = transport.Download(null!, _ => { });
        IEnumerator withoutCallback = transport.Download(Plain, null!);

        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => withoutRequest.MoveNext()).ParamName);
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => withoutCallback.MoveNext()).ParamName);
    }
}
