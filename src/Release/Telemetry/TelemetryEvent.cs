using Zavo.Shell.Policy;

namespace Zavo.Release.Telemetry;

/// <summary>One telemetry event as a client sends it; its text fields are cleaned by the client's own rule on construction.</summary>
public sealed class TelemetryEvent
{
    /// <summary>Longest platform name a client sends.</summary>
    public const int MaxPlatformLength = HotTelemetryEvent.MaxPlatformLength;

    /// <summary>Longest step name a client sends.</summary>
    public const int MaxStepLength = HotTelemetryEvent.MaxStepLength;

    /// <summary>Longest telemetry code a client sends.</summary>
    public const int MaxCodeLength = HotTelemetryEvent.MaxCodeLength;

    /// <summary>Most events one batch from a client carries: one full outbox.</summary>
    public const int MaxPerBatch = HotTelemetryOutbox.Max;

    private readonly HotTelemetryEvent _event;

    public TelemetryEvent(int build, long sequence, string? platform, string? step, string? code) =>
        _event = new HotTelemetryEvent(build, sequence, platform, step, code);

    /// <summary>The application's native build number.</summary>
    public int Build => _event.Build;

    /// <summary>Release sequence; 0 when the run had none yet.</summary>
    public long Sequence => _event.Sequence;

    public string Platform => _event.Platform;

    public string Step => _event.Step;

    public string Code => _event.Code;

    /// <summary>What the client's cleaning rule leaves of <paramref name="value"/>: ASCII letters, digits, "-", "." and "_", up to <paramref name="max"/> characters.</summary>
    public static string Clean(string? value, int max) => HotTelemetryEvent.Clean(value, max);
}
