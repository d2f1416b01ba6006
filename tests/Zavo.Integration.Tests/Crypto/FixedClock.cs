using Zavo.Shell.Platform;

namespace Zavo.Integration.Tests.Crypto;

/// <summary>A client clock standing at one instant.</summary>
internal sealed class FixedClock(long unixSeconds) : IHotClock
{
    public DateTime UtcNow => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime;

    public double RealtimeSinceStartup => 0;
}
