namespace Zavo.Engine.Async;

/// <summary>A wait defined by its own condition: the routine stays suspended while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomWait : IEngineWait
{
    /// <summary>Polled once per frame on the main thread.</summary>
    public abstract bool KeepWaiting { get; }

    /// <inheritdoc />
    public bool IsDone => !KeepWaiting;
}
