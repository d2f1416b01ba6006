using Zavo.Engine.Async;

namespace Zavo.TestSupport;

/// <summary>
/// Stands in for the engine's frame pump in tests: installs a fresh main-thread dispatcher on the
/// calling thread and drains it frame by frame. Dispose restores the default dispatcher.
/// <code>
/// using var frames = new TestFrames();
/// var request = HttpOperation.Get(url).Send();
/// frames.RunUntilDone(request);
/// </code>
/// </summary>
public sealed class TestFrames : IDisposable
{
    /// <summary>How long <see cref="RunUntil"/> waits by default.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    /// <summary>Installs a new dispatcher as the calling thread's current one.</summary>
    public TestFrames()
    {
        MainThreadDispatcher.Install(Dispatcher);
    }

    /// <summary>The dispatcher drained each frame.</summary>
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Runs one frame: drains what was posted; pauses a millisecond when nothing was.</summary>
    public void Step()
    {
        if (Dispatcher.Pending == 0)
        {
            Thread.Sleep(1);
        }

        Dispatcher.Drain();
        Frame++;
    }

    /// <summary>
    /// Runs frames, calling <paramref name="eachFrame"/> after each, until <paramref name="done"/> holds.
    /// </summary>
    /// <exception cref="TimeoutException">It did not hold within <paramref name="limit"/> (30 s by default).</exception>
    public void RunUntil(Func<bool> done, TimeSpan? limit = null, Action? eachFrame = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        var deadline = DateTime.UtcNow + (limit ?? DefaultLimit);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Condition not reached after {Frame} frames.");
            }

            Step();
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs frames until <paramref name="wait"/> is done.</summary>
    public void RunUntilDone(IEngineWait wait, TimeSpan? limit = null) => RunUntil(() => wait.IsDone, limit);

    public void Dispose() => MainThreadDispatcher.Install(null);
}
