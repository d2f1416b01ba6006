/*
 * Checks the order and timing of actions posted to a dispatcher: Drain runs those already queued,
 * in order, and leaves what they post for the next Drain.
 */
using Zavo.Engine.Async;

namespace Zavo.Engine.Tests.Async;

public class MainThreadDispatcherTests
{
    [Fact]
    public void DrainRunsInOrderAndDefersWhatHandlersPost()
    {
        var dispatcher = new MainThreadDispatcher();
        var seen = new List<string>();
        dispatcher.Post(() => seen.Add("a"));
        dispatcher.Post(() =>
        {
            seen.Add("b");
            dispatcher.Post(() => seen.Add("c"));
        });

        dispatcher.Drain();
        Assert.Equal(["a", "b"], seen);

        dispatcher.Drain();
        Assert.Equal(["a", "b", "c"], seen);
    }

    [Fact]
    public void PostsFromWorkerThreadsAllArrive()
    {
        var dispatcher = new MainThreadDispatcher();
        var count = 0;
        // Post is called from many threads, but the increments run inside Drain, so count needs no
        // lock.
        Parallel.For(0, 1000, _ => dispatcher.Post(() => count++));
        dispatcher.Drain();
        Assert.Equal(1000, count);
    }
}
