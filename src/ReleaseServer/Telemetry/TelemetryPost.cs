using Zavo.Release.Telemetry;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>The events of one telemetry post and when it arrived.</summary>
public sealed record TelemetryPost(IReadOnlyList<TelemetryEvent> Events, DateTimeOffset Received);
