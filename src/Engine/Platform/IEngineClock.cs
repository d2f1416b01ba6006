namespace Zavo.Engine.Platform;

/// <summary>The engine's source of time; tests put a clock they drive in its place.</summary>
public interface IEngineClock
{
    /// <summary>Seconds of real time since the process started, unaffected by frame pacing.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }
}
