namespace Zavo.Engine.Async;

/// <summary>An engine operation that finishes later on the main thread, with progress and a completion event.</summary>
public class AsyncOperation : IEngineWait
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or none when it succeeded or is still running.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>
    /// Raised once on the main thread when the operation finishes. A handler added after that runs
    /// at once, so a caller never misses the completion.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>Records <paramref name="error"/> and finishes the operation; ignored once done.</summary>
    protected void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (IsDone)
        {
            return;
        }

        Failure = error;
        Finish();
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
