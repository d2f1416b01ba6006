namespace Zavo.Shell.Platform;

/// <summary>Time as the shell sees it; tests substitute a clock that jumps or stands still.</summary>
public interface IHotClock
{
    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }

    /// <summary>Seconds of real time since start-up, monotonic.</summary>
    double RealtimeSinceStartup { get; }
}
