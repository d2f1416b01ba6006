using Zavo.Release.Telemetry;
using Zavo.ReleaseServer.Adoption;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// Where telemetry events are kept: each event as a row with the time it arrived, and running counts per
/// day, code, build, platform and release sequence that the report reads, so a report costs the same
/// however many events arrived and never waits for the rows; beside them the server's own adoption counts
/// per release and day.
/// </summary>
public interface ITelemetryStore : IAsyncDisposable
{
    /// <summary>Stores <paramref name="events"/>, all or none, as received at <paramref name="received"/>.</summary>
    /// <exception cref="TelemetryStoreUnavailableException">The store did not answer; nothing was stored.</exception>
    Task AddAsync(IReadOnlyList<TelemetryEvent> events, DateTimeOffset received, CancellationToken cancellation = default);

    /// <summary>The report of the events received on or after <paramref name="since"/>'s UTC day.</summary>
    /// <exception cref="TelemetryStoreUnavailableException">The store did not answer.</exception>
    Task<TelemetryReport> ReportAsync(DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>Adds <paramref name="counts"/> to the adoption counts, all or none.</summary>
    /// <exception cref="TelemetryStoreUnavailableException">The store did not answer; nothing was stored.</exception>
    Task AddAdoptionAsync(IReadOnlyList<AdoptionCount> counts, CancellationToken cancellation = default);

    /// <summary>Each release's adoption counts and telemetry events since <paramref name="since"/>'s UTC day, newest first.</summary>
    /// <exception cref="TelemetryStoreUnavailableException">The store did not answer.</exception>
    Task<IReadOnlyList<ReleaseActivity>> ReleasesAsync(DateTimeOffset since, CancellationToken cancellation = default);

    /// <summary>True when the store answers right now.</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellation = default);
}
