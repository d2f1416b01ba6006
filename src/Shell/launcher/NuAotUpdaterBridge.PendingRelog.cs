namespace Zavo.Shell.Launcher;

public static partial class NuAotUpdaterBridge
{
    /// <summary>A drain or save in progress.</summary>
    private sealed class PendingRelog(long owner, bool isDrain, Action<bool> completed)
    {
        public long Owner { get; } = owner;

        public bool IsDrain { get; } = isDrain;

        public Action<bool>? Completed { get; set; } = completed;

        // What the caller's callback raised, so the catch around gameplay's call lets it pass.
        public Exception? CallbackFailure { get; set; }
    }
}
