/*
 * Checks the bridge's behaviour when several threads use it. A launcher request from another
 * thread is posted to the frame queue that was current when the launcher was bound, and it runs
 * when that queue is drained; a request on the launcher's own thread runs at once. The launcher's
 * callback runs under the bridge's lock, while gameplay's resets and validator run outside it.
 * Worker threads go through Start and Finish, which carry their failures to the test thread and
 * bound the waiting time.
 */
using System.Collections.Concurrent;
using Zavo.Engine.Async;
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

[Collection(BridgeCollection.Name)]
public sealed class NuAotUpdaterBridgeThreadTests : BridgeTestBase
{
    // Only a guard against hangs: every wait below ends at once unless the bridge deadlocks.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Drained by hand, so a test decides when the next frame comes and can act between the posting
    /// of a request and its running.
    /// </summary>
    private readonly MainThreadDispatcher _frames = new();
    private readonly ConcurrentQueue<Exception> _workerFailures = new();
    private int _launcherThread;
    private readonly List<int> _requestThreads = [];
    private readonly List<Action<bool>> _completions = [];

    // The launcher binds with this test's own frame queue current, so other tests' posts never mix in.
    private IDisposable BindLauncherOnThisThread(Func<Action<bool>, bool>? request = null)
    {
        _launcherThread = Environment.CurrentManagedThreadId;
        // Installed only while binding. Later requests still land in this queue, which shows that
        // the bridge keeps the queue it found when the launcher was bound.
        MainThreadDispatcher.Install(_frames);
        try
        {
            return NuAotUpdaterBridge.BindLauncher(request ?? (completed =>
            {
                _requestThreads.Add(Environment.CurrentManagedThreadId);
                _completions.Add(completed);
                return true;
            }));
        }
        finally
        {
            MainThreadDispatcher.Install(null);
        }
    }

    // A failure on a worker thread would end the test process; it is handed back to the test instead.
    private Thread Start(Action work)
    {
        // A background thread does not keep the process alive if it hangs past the guard.
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _workerFailures.Enqueue(ex);
            }
        })
        { IsBackground = true };
        thread.Start();
        return thread;
    }

    private void Finish(params Thread[] threads)
    {
        // Joining comes before looking at the failures, since a running thread could still add
        // one. After the join, values written by the workers can also be read without a lock.
        Assert.All(threads, thread => Assert.True(thread.Join(HangGuard)));
        Assert.Empty(_workerFailures);
    }

    private T OnWorker<T>(Func<T> work)
    {
        var result = default(T);
        // The calling thread blocks here, so the work must not depend on it. If the work fails,
        // Finish raises the failure before the default result can be returned.
        Finish(Start(() => result = work()));
        return result!;
    }

    [Fact]
    public void RunsARequestFromAnotherThreadOnTheLauncherThreadAtTheNextFrame()
    {
        BindLauncherOnThisThread();
        var resumed = new List<(bool Ok, int Thread)>();

        // True here means only that the request was taken. It is pending from the moment it is
        // posted, so the second request below is answered false before the launcher has run at
        // all.
        Assert.True(OnWorker(() => NuAotUpdaterBridge.TryRequestLauncherUpdate(ok => resumed.Add((ok, Environment.CurrentManagedThreadId)))));
        Assert.Empty(_requestThreads);
        var second = new List<bool>();
        Assert.True(OnWorker(() => NuAotUpdaterBridge.TryRequestLauncherUpdate(second.Add)));
        Assert.Equal([false], second);

        _frames.Drain();
        Assert.Equal([_launcherThread], _requestThreads);
        _completions[0](true);

        Assert.Equal([(true, _launcherThread)], resumed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DropsAPostedRequestWhenTheLauncherUnbindsOrRebindsBeforeTheFrame(bool rebind)
    {
        var binding = BindLauncherOnThisThread();
        var resumed = new List<bool>();
        OnWorker(() => NuAotUpdaterBridge.TryRequestLauncherUpdate(resumed.Add));

        binding.Dispose();
        if (rebind)
        {
            // The new launcher uses the same queue, so the old posted request is still in it and
            // is drained below. It must be recognised as belonging to the earlier binding and must
            // not reach the new launcher.
            BindLauncherOnThisThread();
        }

        _frames.Drain();

        Assert.Empty(_requestThreads);
        Assert.Empty(resumed);
        // This request comes from the launcher's own thread, so it reaches the new launcher at
        // once, without another drain.
        Assert.Equal(rebind, NuAotUpdaterBridge.TryRequestLauncherUpdate(resumed.Add));
        Assert.Equal(rebind ? 1 : 0, _requestThreads.Count);
    }

    [Fact]
    public void TwoThreadsRequestingAtOnceGetExactlyOneUpdate()
    {
        BindLauncherOnThisThread();
        for (var round = 0; round < 200; round++)
        {
            var answers = new bool[2];
            // Lets both threads go at the same moment; the 200 rounds give many chances for
            // different interleavings.
            using var start = new Barrier(2);
            Finish([.. Enumerable.Range(0, 2).Select(i => Start(() =>
            {
                start.SignalAndWait();
                NuAotUpdaterBridge.TryRequestLauncherUpdate(ok => answers[i] = ok);
            }))]);

            _frames.Drain();
            // Each round may add one completion only: the losing request is answered false and
            // never reaches the launcher. Completing the winner also clears the way for the next
            // round.
            Assert.Equal(round + 1, _completions.Count);
            _completions[round](true);
            Assert.Equal(1, answers.Count(ok => ok));
        }
    }

    [Fact]
    public void ConcurrentBindsAndStaleDisposesNeverLoseTheCurrentBinding()
    {
        const int PerThread = 2000;
        // One counter for each binding, 4000 in all. Thread 1's binding 5 has number 1 * 2000 + 5
        // = 2005, so the threads never share a slot.
        var hits = new int[2 * PerThread];
        IDisposable BindNumbered(int n) => NuAotUpdaterBridge.Bind(() => hits[n]++, () => { }, (string _, out string e) => { e = ""; return true; });

        var handles = new IDisposable[2 * PerThread];
        using (var start = new Barrier(2))
        {
            Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, t =>
            {
                start.SignalAndWait();
                for (var i = 0; i < PerThread; i++)
                {
                    handles[(t * PerThread) + i] = BindNumbered((t * PerThread) + i);
                }
            });
        }

        // One reset reveals which binding won: exactly one counter rises, and its index is the
        // current binding.
        NuAotUpdaterBridge.HotReset();
        var current = Array.FindIndex(hits, h => h > 0);
        Assert.Equal(1, hits.Sum());

        // The other 3999 handles are disposed by two threads, one taking the even positions and
        // the other the odd ones.
        var stale = handles.Where((_, i) => i != current).ToArray();
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, t =>
        {
            for (var i = t; i < stale.Length; i += 2)
            {
                stale[i].Dispose();
            }
        });

        // The winner's counter goes from 1 to 2, so no stale Dispose removed it. Once its own
        // handle is disposed, a further reset leaves the total at 2.
        NuAotUpdaterBridge.HotReset();
        Assert.Equal(2, hits[current]);
        handles[current].Dispose();
        NuAotUpdaterBridge.HotReset();
        Assert.Equal(2, hits.Sum());
    }

    public static TheoryData<string> CallsOutsideTheLock => ["hot reset", "relog reset", "validator"];

    [Theory]
    [MemberData(nameof(CallsOutsideTheLock))]
    public void GameplayCallbacksThatWaitForAnotherThreadUsingTheBridgeDoNotDeadlock(string call)
    {
        var rebound = false;
        // The worker needs the bridge's lock to bind, while the callback waits for the worker. If
        // the bridge held its lock during the callback, neither could go on, and Finish would fail
        // after the 30-second guard.
        void WaitForWorkerRebind() => rebound = OnWorker(() =>
        {
            BindLauncherOnThisThread().Dispose();
            return NuAotUpdaterBridge.Bind(() => { }, () => { }, (string _, out string e) => { e = ""; return true; }) is not null;
        });

        NuAotUpdaterBridge.Bind(
            WaitForWorkerRebind,
            WaitForWorkerRebind,
            (string _, out string e) =>
            {
                WaitForWorkerRebind();
                e = "";
                return true;
            });

        switch (call)
        {
            case "hot reset":
                NuAotUpdaterBridge.HotReset();
                break;
            case "relog reset":
                NuAotUpdaterBridge.RelogReset();
                break;
            default:
                Assert.True(NuAotUpdaterBridge.TryValidateAst("{}", out _));
                break;
        }

        Assert.True(rebound);
    }

    [Fact]
    public void AnotherThreadWaitsForARequestRunningUnderTheLockAndThenProceeds()
    {
        Thread? contender = null;
        bool? contenderAnswer = null;
        var contenderResumed = new List<bool>();
        BindLauncherOnThisThread(completed =>
        {
            // Started from inside the launcher's callback, so that it competes for the lock while
            // the first request is still running.
            contender = Start(() => contenderAnswer = NuAotUpdaterBridge.TryRequestLauncherUpdate(contenderResumed.Add));

            // While this request holds the lock, the contender cannot get in and see a half-made request.
            Assert.False(contender.Join(TimeSpan.FromMilliseconds(100)));
            completed(true);
            return true;
        });
        var resumed = new List<bool>();

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(resumed.Add));

        Finish(contender!);
        // The contender got in only after the first request had been completed and cleared, so its
        // own was accepted. That request waits in the queue, which is not drained here; its empty
        // answer list shows that it was not refused as a second request.
        Assert.True(contenderAnswer);
        Assert.Equal([true], resumed);
        Assert.Empty(contenderResumed);
    }
}
