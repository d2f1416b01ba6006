/*
 * Holds one launcher request's state under the bridge's lock until it completes or is dropped.
 */
namespace Zavo.Shell.Launcher;

public static partial class NuAotUpdaterBridge
{
    /// <summary>A re-login update request in progress.</summary>
    private sealed class PendingLauncher(long owner, Action<bool> completed)
    {
        public long Owner { get; } = owner;

        public Action<bool>? Completed { get; set; } = completed;

        public bool Invoking { get; set; }

        /// <summary>
        /// Set by the first completion while Invoking; later ones cannot change Result.
        /// </summary>
        public bool HasResult { get; set; }

        public bool Result { get; set; }
    }
}
