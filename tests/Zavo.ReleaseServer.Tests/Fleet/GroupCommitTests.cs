/*
 * Checks how GroupCommit gathers submitted items into commits, using in-memory delegates in place
 * of a store. Each test supplies the commit delegate, a weight per item and a maximum weight, then
 * looks at which items arrived together and how their tasks ended. Covered are grouping under a
 * busy writer, a failing commit, and disposal with items still queued.
 */
using Zavo.ReleaseServer.Stores;

namespace Zavo.ReleaseServer.Tests.Fleet;

public sealed class GroupCommitTests
{
    [Fact]
    public async Task WritesThatWaitTogetherShareACommitAndAreAnsweredOnlyAfterIt()
    {
        var commits = new List<IReadOnlyList<int>>();
        var first = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        await using var queue = new GroupCommit<int>(
            async items =>
            {
                lock (commits)
                {
                    commits.Add(items);
                }

                // The delegate runs once per commit, and a second SetResult would throw, so the
                // Try form is needed.
                first.TrySetResult();
                await release.Task;
            },
            weight: item => item,
            maxWeight: 10,
            writers: 1);

        var held = queue.SubmitAsync(1);
        await first.Task;
        // While the one writer is busy, these pile up and go in as few commits as the weight allows.
        var waiting = new[] { 4, 4, 4, 20, 2 }.Select(queue.SubmitAsync).ToArray();
        Assert.False(held.IsCompleted);
        Assert.DoesNotContain(waiting, w => w.IsCompleted);

        release.SetResult();
        await Task.WhenAll(waiting.Append(held));
        // With a limit of 10, 4 + 4 fits but a third 4 would make 12, so it waits. Adding 20 to
        // that 4 is too much as well, and 20 alone exceeds the limit yet still goes in, by itself.
        Assert.Equal([[1], [4, 4], [4], [20], [2]], commits.Select(c => c.ToArray()));
    }

    [Fact]
    public async Task AFailedCommitFailsEachOfItsWritesAndTheNextCommitStillRuns()
    {
        var calls = 0;
        await using var queue = new GroupCommit<string>(
            items => Interlocked.Increment(ref calls) == 1 ? Task.FromException(new IOException("disk gone")) : Task.CompletedTask,
            weight: _ => 1,
            maxWeight: 100,
            writers: 1);

        // Awaited before the next submit, so "b" cannot join the failing commit.
        var failed = await Assert.ThrowsAsync<IOException>(() => queue.SubmitAsync("a"));
        Assert.Equal("disk gone", failed.Message);
        await queue.SubmitAsync("b");
        Assert.Equal(2, calls);
    }

    [Fact]
    public async Task ShuttingDownCommitsWhatWaitsAndRefusesWhatComesAfter()
    {
        var stored = new List<int>();
        var queue = new GroupCommit<int>(
            async items =>
            {
                await Task.Yield();
                lock (stored)
                {
                    stored.AddRange(items);
                }
            },
            weight: _ => 1,
            maxWeight: 3,
            writers: 2);

        var writes = Enumerable.Range(0, 50).Select(queue.SubmitAsync).ToArray();
        await queue.DisposeAsync();
        await Task.WhenAll(writes);
        // Two writers may finish in either order, so the items are sorted before comparing; a lost
        // or doubled item would still show.
        Assert.Equal(Enumerable.Range(0, 50), stored.Order());
        // The refusal is thrown by the call itself, not through the returned task.
        Assert.Throws<ObjectDisposedException>(() => { _ = queue.SubmitAsync(99); });
    }
}
