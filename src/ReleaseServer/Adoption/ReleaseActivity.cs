using Zavo.ReleaseServer.Telemetry;

namespace Zavo.ReleaseServer.Adoption;

/// <summary>
/// What one release (platform and sequence) saw over the report's days: code descriptors fetched (installs
/// starting), assemblies and content files sent whole (installs completing), the telemetry events reported
/// against it by code, and all of these per day.
/// </summary>
public sealed record ReleaseActivity(
    string Platform,
    long Sequence,
    long Descriptors,
    long Code,
    long Content,
    IReadOnlyList<TelemetryTally> Failures,
    IReadOnlyList<ReleaseDay> Days)
{
    /// <summary>Most releases a report lists, newest sequences first.</summary>
    public const int MaxReleases = 200;

    /// <summary>Every telemetry event reported against the release.</summary>
    public long FailureTotal => Failures.Sum(f => f.Count);
}
