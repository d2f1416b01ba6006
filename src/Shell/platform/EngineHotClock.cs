using Zavo.Engine.Platform;

namespace Zavo.Shell.Platform;

/// <summary>The engine's clock, so a test that drives the engine's time drives the shell's too.</summary>
public sealed class EngineHotClock : IHotClock
{
    /// <summary>The one instance; it has no state of its own.</summary>
    public static EngineHotClock Instance { get; } = new();

    public DateTime UtcNow => Application.UtcNow;

    public double RealtimeSinceStartup => Application.RealtimeSinceStartup;
}
