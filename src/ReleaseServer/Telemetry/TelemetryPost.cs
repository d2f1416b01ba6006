using Zavo.Shell.Policy;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>The events of one telemetry post and when it arrived.</summary>
public sealed record TelemetryPost(IReadOnlyList<HotTelemetryEvent> Events, DateTimeOffset Received);
