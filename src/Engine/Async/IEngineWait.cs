namespace Zavo.Engine.Async;

/// <summary>Something a routine can hand back to wait on: the routine resumes on the first frame after it is done.</summary>
public interface IEngineWait
{
    /// <summary>True once the wait is over; read on the main thread only.</summary>
    bool IsDone { get; }
}
