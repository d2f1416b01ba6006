using System.Threading.Channels;

namespace Zavo.ReleaseServer.Stores;

/// <summary>
/// Gathers writes that arrive at the same time into one commit: each caller hands in its item and waits;
/// a few writers each take what is waiting (up to a weight), commit it in one go and answer every caller
/// of that commit with its outcome. A caller is answered only after the commit that holds its item ends.
/// </summary>
/// <remarks>
/// A durable commit costs about the same for one item as for many (one log flush), so under load the
/// store's commits stay few while each caller still learns whether its own item was stored.
/// </remarks>
public sealed class GroupCommit<T> : IAsyncDisposable
{
    private readonly Channel<Pending> _waiting = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
    private readonly Func<IReadOnlyList<T>, Task> _commit;
    private readonly Func<T, int> _weight;
    private readonly int _maxWeight;
    private readonly Task[] _writers;

    /// <param name="commit">Stores every item of the list, all or none; an exception fails every caller of that list.</param>
    /// <param name="weight">What an item counts against <paramref name="maxWeight"/> (an item heavier than it still goes, alone).</param>
    /// <param name="maxWeight">Most weight one commit takes.</param>
    /// <param name="writers">Commits that may run at once.</param>
    public GroupCommit(Func<IReadOnlyList<T>, Task> commit, Func<T, int> weight, int maxWeight, int writers)
    {
        ArgumentNullException.ThrowIfNull(commit);
        ArgumentNullException.ThrowIfNull(weight);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWeight, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(writers, 1);
        _commit = commit;
        _weight = weight;
        _maxWeight = maxWeight;
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAsync)).ToArray();
    }

    /// <summary>Completes once <paramref name="item"/> is committed; throws what its commit threw.</summary>
    /// <exception cref="ObjectDisposedException">The queue is shut.</exception>
    public Task SubmitAsync(T item)
    {
        var pending = new Pending(item, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_waiting.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(GroupCommit<T>));
        }

        return pending.Done.Task;
    }

    /// <summary>Commits what is still waiting, then stops the writers.</summary>
    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private async Task WriteAsync()
    {
        var batch = new List<Pending>();
        Pending? carried = null;
        while (carried is not null || await _waiting.Reader.WaitToReadAsync())
        {
            var weight = 0;
            if (carried is not null)
            {
                batch.Add(carried);
                weight = _weight(carried.Item);
                carried = null;
            }

            while (weight < _maxWeight && _waiting.Reader.TryRead(out var next))
            {
                var itemWeight = _weight(next.Item);
                if (batch.Count > 0 && weight + itemWeight > _maxWeight)
                {
                    carried = next;
                    break;
                }

                batch.Add(next);
                weight += itemWeight;
            }

            if (batch.Count == 0)
            {
                continue;
            }

            try
            {
                await _commit(batch.Select(p => p.Item).ToList());
                batch.ForEach(p => p.Done.SetResult());
            }
            catch (Exception ex)
            {
                // Every caller of this commit gets its failure; the writer goes on with the next one.
                batch.ForEach(p => p.Done.SetException(ex));
            }

            batch.Clear();
        }
    }

    private sealed record Pending(T Item, TaskCompletionSource Done);
}
