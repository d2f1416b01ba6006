using System.Collections.Concurrent;

namespace Zavo.Engine.Async;

/// <summary>
/// Carries work from worker threads to the main thread. Posted actions run in posting order when the
/// frame pump drains the queue at the start of each frame, so engine callbacks stay single-threaded.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>The dispatcher of the engine's main thread, drained by the frame pump at the start of every frame.</summary>
    public static MainThreadDispatcher Main { get; } = new();

    [ThreadStatic]
    private static MainThreadDispatcher? _current;

    /// <summary>
    /// The dispatcher of the engine that runs on the calling thread: the one an engine installed with
    /// <see cref="Install"/>, else <see cref="Main"/>. Work started during a frame captures it, so its
    /// callbacks come back to that engine's frames.
    /// </summary>
    public static MainThreadDispatcher Current => _current ?? Main;

    /// <summary>Makes <paramref name="dispatcher"/> current on the calling thread (none restores <see cref="Main"/>).</summary>
    public static void Install(MainThreadDispatcher? dispatcher) => _current = dispatcher;

    /// <summary>Queues an action for the next drain; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// Runs the actions that were queued before the call; actions they post wait for the next drain,
    /// so a callback that re-posts itself cannot stall the frame.
    /// </summary>
    public void Drain() => Drain(null);

    /// <summary>
    /// Like <see cref="Drain()"/>, but a failing action is handed to <paramref name="onFailure"/> and
    /// the remaining actions still run (the frame pump reports such failures instead of stopping).
    /// </summary>
    public void Drain(Action<Exception>? onFailure)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            if (onFailure == null)
            {
                action();
                continue;
            }

            try
            {
                action();
            }
            catch (Exception ex)
            {
                onFailure(ex);
            }
        }
    }
}
