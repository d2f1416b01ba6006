using System.Diagnostics;

namespace Zavo.Engine.Platform;

/// <summary>Real time from the monotonic stopwatch and the system's UTC clock.</summary>
public sealed class SystemEngineClock : IEngineClock
{
    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    public double RealtimeSinceStartup => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
