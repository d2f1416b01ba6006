namespace Zavo.Shell.Activation;

/// <summary>What one step of a scene host reports when it completes.</summary>
public sealed class HotGameplayHostResult
{
    public HotGameplayHostResult(bool succeeded, bool saveAcknowledged = false, bool pendingWorkCompleted = false, Exception? error = null)
    {
        Succeeded = succeeded;
        SaveAcknowledged = saveAcknowledged;
        PendingWorkCompleted = pendingWorkCompleted;
        Error = error;
    }

    public bool Succeeded { get; }

    /// <summary>The old session confirmed that the character was saved.</summary>
    public bool SaveAcknowledged { get; }

    /// <summary>The old session confirmed that no server work is pending.</summary>
    public bool PendingWorkCompleted { get; }

    public Exception? Error { get; }
}
