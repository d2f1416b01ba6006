namespace Zavo.ReleaseServer.Telemetry;

/// <summary>How many events with one code, build and platform arrived on one UTC day ("yyyy-MM-dd").</summary>
public sealed record TelemetryCount(string Day, string Code, int Build, string Platform, long Count);
