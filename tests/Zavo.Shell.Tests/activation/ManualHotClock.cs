using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A clock whose real time moves only when the test moves it.</summary>
internal sealed class ManualHotClock : IHotClock
{
    public DateTime UtcNow => DateTime.UnixEpoch.AddSeconds(RealtimeSinceStartup);

    public double RealtimeSinceStartup { get; set; } = 100;
}
