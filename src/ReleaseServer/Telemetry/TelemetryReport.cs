namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// What the report page shows, each part counted on its own: the exact total, totals per day and per
/// code, the busiest codes per day, and the largest groups by day, code, build and platform.
/// </summary>
/// <param name="Total">Every event since the report's start, whatever is left off the lists.</param>
/// <param name="Days">Events per UTC day ("yyyy-MM-dd"), oldest first.</param>
/// <param name="Codes">The busiest codes with their events, busiest first; at most <see cref="MaxCodes"/>.</param>
/// <param name="DayCodes">Events per day of the codes in <paramref name="Codes"/>.</param>
/// <param name="Rows">The largest groups, largest first; at most <see cref="MaxRows"/>.</param>
/// <param name="Groups">How many groups there are in all.</param>
public sealed record TelemetryReport(
    long Total,
    IReadOnlyList<TelemetryTally> Days,
    IReadOnlyList<TelemetryTally> Codes,
    IReadOnlyList<TelemetryDayCode> DayCodes,
    IReadOnlyList<TelemetryCount> Rows,
    long Groups)
{
    /// <summary>Most codes listed by name; the rest are shown together.</summary>
    public const int MaxCodes = 40;

    /// <summary>Most groups listed; the smaller ones are counted, not listed.</summary>
    public const int MaxRows = 2000;
}
