namespace Zavo.ReleaseServer.Telemetry;

/// <summary>How many events one day or one code had.</summary>
public sealed record TelemetryTally(string Key, long Count);
