/*
 * Appends the per-release part of the telemetry page to a StringBuilder that TelemetryPage.Render
 * creates. Append writes the summary table, then calls AppendRelease for the entries at the front
 * of the list, which writes one release's heading, bar chart and failure table. AppendChart lays
 * out the days and picks the scale, and AppendBar draws one bar on that scale. No state is kept
 * between calls, so the page order is the order of the appends. Text from the data goes through
 * TelemetryPage.Encode and numbers through TelemetryPage.Invariant; new output must do the same.
 */
using Zavo.Release.Telemetry;
using System.Text;
using Zavo.ReleaseServer.Adoption;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// The report page's part per release: a table of every release's installs started and completed and its
/// failure events, then for the newest releases a chart over the days and their failure codes explained.
/// </summary>
public static class ReleaseReportSection
{
    /// <summary>Releases shown with a chart and their codes; the table lists all.</summary>
    public const int Detailed = 20;

    /// <summary>Bar colour of installs started; none of the three is in the events chart's palette.</summary>
    public const string StartedColour = "#1f77b4";

    /// <summary>Bar colour of installs completed.</summary>
    public const string CompletedColour = "#2ca02c";

    /// <summary>Bar colour of failure events.</summary>
    public const string FailureColour = "#d62728";

    /// <summary>
    /// Pixels inside the SVG. Bars stand on the baseline y = ChartTop + ChartHeight = 106, and a
    /// full-height bar reaches up to y = 6.
    /// </summary>
    private const int BarWidth = 12;
    private const int DayGap = 10;
    private const int ChartHeight = 100;
    private const int ChartTop = 6;

    /// <summary>Appends the section for <paramref name="releases"/>; every value from the store is HTML-encoded.</summary>
    public static void Append(StringBuilder html, IReadOnlyList<ReleaseActivity> releases)
    {
        ArgumentNullException.ThrowIfNull(html);
        ArgumentNullException.ThrowIfNull(releases);
        html.Append("<h2>Releases</h2>\n");
        // TelemetryPage.Render turns a null list into an empty one, so a page without release data
        // ends up here too, with the heading already written.
        if (releases.Count == 0)
        {
            html.Append("<p>No release was fetched and none was reported on.</p>\n");
            return;
        }

        html.Append("<p>Installs started: code descriptors sent. Installs completed: assemblies sent to their last byte. ")
            .Append("Content files: content files, compressed copies and deltas sent to their last byte.</p>\n")
            .Append("<table id=\"releases\"><tr><th>Platform</th><th>Release</th><th>Installs started</th><th>Installs completed</th>")
            .Append("<th>Content files</th><th>Failure events</th></tr>\n");
        foreach (var release in releases)
        {
            html.Append("<tr><td>").Append(TelemetryPage.Encode(release.Platform))
                .Append(TelemetryPage.Invariant($"</td><td class=\"n\">{release.Sequence}</td><td class=\"n\">{release.Descriptors}</td><td class=\"n\">{release.Code}</td>"))
                .Append(TelemetryPage.Invariant($"<td class=\"n\">{release.Content}</td><td class=\"n\">{release.FailureTotal}</td></tr>\n"));
        }

        html.Append("</table>\n");
        // Takes from the front without sorting, so the caller must pass the newest releases first.
        foreach (var release in releases.Take(Detailed))
        {
            AppendRelease(html, release);
        }
    }

    private static void AppendRelease(StringBuilder html, ReleaseActivity release)
    {
        html.Append("<h3>").Append(TelemetryPage.Encode(release.Platform)).Append(TelemetryPage.Invariant($" release {release.Sequence}</h3>\n"));
        // Comes before the failure check, so a release without failures still shows its installs.
        AppendChart(html, release);
        if (release.Failures.Count == 0)
        {
            html.Append("<p>No failure reported.</p>\n");
            return;
        }

        html.Append("<table><tr><th>Code</th><th>Events</th><th>Meaning</th></tr>\n");
        foreach (var failure in release.Failures)
        {
            // The explanation is looked up with the raw key and encoded afterwards; looking it up
            // with the encoded key could miss codes that encoding changes.
            html.Append("<tr><td>").Append(TelemetryPage.Encode(failure.Key))
                .Append(TelemetryPage.Invariant($"</td><td class=\"n\">{failure.Count}</td><td>"))
                .Append(TelemetryPage.Encode(TelemetryCodeText.Of(failure.Key))).Append("</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    // Three bars a day: started, completed, failures, on one scale per release.
    private static void AppendChart(StringBuilder html, ReleaseActivity release)
    {
        // Max below throws on an empty sequence of numbers, so a release without days gets no
        // chart.
        if (release.Days.Count == 0)
        {
            return;
        }

        // The highest single bar of any kind on any day sets the scale, so bars compare within one
        // release but not between releases. The floor of 1 keeps the divisor in AppendBar
        // positive.
        var largest = Math.Max(1, release.Days.Max(d => Math.Max(d.Descriptors, Math.Max(d.Code, d.Failures))));
        // Three bars of 12 and a gap of 10 make 46 pixels a day. Two days give a width of 2 * 46 +
        // 10 = 102, the extra gap being the left margin.
        var dayWidth = (3 * BarWidth) + DayGap;
        var width = (release.Days.Count * dayWidth) + DayGap;
        var label = TelemetryPage.Invariant($"Release {release.Sequence} per day");
        html.Append(TelemetryPage.Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{ChartTop + ChartHeight + 18}\" role=\"img\" aria-label=\"{label}\">\n"));
        for (var i = 0; i < release.Days.Count; i++)
        {
            var day = release.Days[i];
            var x = DayGap + (i * dayWidth);
            AppendBar(html, x, day.Descriptors, largest, StartedColour, day.Day, "installs started");
            AppendBar(html, x + BarWidth, day.Code, largest, CompletedColour, day.Day, "installs completed");
            AppendBar(html, x + (2 * BarWidth), day.Failures, largest, FailureColour, day.Day, "failure events");
            // The label sits 13 pixels below the baseline, within the 18 the SVG height reserves.
            // A "yyyy-MM-dd" day is cut to "MM-dd"; a shorter text is printed whole rather than
            // failing in the slice.
            html.Append(TelemetryPage.Invariant($"<text x=\"{x}\" y=\"{ChartTop + ChartHeight + 13}\" font-size=\"9\">"))
                .Append(TelemetryPage.Encode(day.Day.Length >= 10 ? day.Day[5..10] : day.Day)).Append("</text>\n");
        }

        html.Append("</svg>\n<p>");
        // The names repeat the tooltip texts passed to AppendBar above, so change both together.
        // They are constants and are appended without encoding.
        foreach (var (colour, name) in new[] { (StartedColour, "installs started"), (CompletedColour, "installs completed"), (FailureColour, "failure events") })
        {
            html.Append("<span class=\"key\" style=\"background:").Append(colour).Append("\"></span>").Append(name).Append(" &nbsp; ");
        }

        html.Append("</p>\n");
    }

    /// <summary>
    /// Draws one bar upwards from the baseline with its left edge at x. The day is encoded for the
    /// tooltip, but colour and what are written as they are, so pass only constants for them.
    /// </summary>
    private static void AppendBar(StringBuilder html, int x, long n, long largest, string colour, string day, string what)
    {
        if (n <= 0)
        {
            return;
        }

        // The cast avoids integer division, which would give 0 for every count below the largest.
        // With a largest of 200, a count of 3 is 1.5 pixels high; a count of 1 would be 0.5 and is
        // raised to 1 so it stays visible.
        var height = Math.Max(1, (double)n / largest * ChartHeight);
        html.Append(TelemetryPage.Invariant($"<rect x=\"{x}\" y=\"{ChartTop + ChartHeight - height:0.##}\" width=\"{BarWidth}\" height=\"{height:0.##}\" fill=\"{colour}\">"))
            .Append("<title>").Append(TelemetryPage.Encode(day)).Append(' ').Append(what).Append(TelemetryPage.Invariant($": {n}")).Append("</title></rect>\n");
    }
}
