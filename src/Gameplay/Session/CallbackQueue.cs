using System.Collections.Concurrent;

namespace Zavo.Gameplay.Session;

/// <summary>
/// Completions of the game's background work, run on the main thread: every frame by the gameplay
/// runtime and, while the shell waits for an acknowledgement, by the bridge's pump.
/// </summary>
public sealed class CallbackQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="callback"/>; safe from any thread.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _queue.Enqueue(callback);
    }

    /// <summary>Runs the callbacks queued before the call; those they queue wait for the next run.</summary>
    public void RunPending()
    {
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var callback); count--)
        {
            callback();
        }
    }
}
