/*
 * Holds time still for tests: both wall-clock properties come from one Unix second value, and
 * RealtimeSinceStartup stays at zero.
 */
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Crypto;

/// <summary>A clock standing at one instant.</summary>
internal sealed class FixedClock(long unixSeconds) : IHotClock
{
    public long UnixSeconds => unixSeconds;

    public DateTime UtcNow => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime;

    public double RealtimeSinceStartup => 0;
}
