namespace Zavo.ReleaseServer.Telemetry;

/// <summary>How many events with one code arrived on one UTC day ("yyyy-MM-dd").</summary>
public sealed record TelemetryDayCode(string Day, string Code, long Count);
