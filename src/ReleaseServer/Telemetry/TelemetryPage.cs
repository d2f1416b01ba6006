/*
 * Builds the complete HTML report as one string from a TelemetryReport and a list of releases.
 * Render writes the head and styles, hands the builder to ReleaseReportSection for the releases,
 * then adds the events chart, the table by code and the table of detailed groups. The chart and
 * the code table both compare the report's sums with the codes it names and show the difference as
 * other codes. Encode and Invariant are shared with ReleaseReportSection, and all dynamic output
 * passes through one or both. TelemetryEndpoint reads the data and sends the result; nothing here
 * touches the store.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// The telemetry report: each release's installs and failures (see <see cref="ReleaseReportSection"/>), events
/// per day as a stacked bar chart by code, and tables by code and by day, code, build and platform (largest
/// groups first). Totals come from the report's own sums, never from
/// the rows listed.
/// </summary>
public static class TelemetryPage
{
    /// <summary>Days the report covers.</summary>
    public const int Days = 30;

    /// <summary>
    /// Pixels inside the SVG. A day takes 18 + 6 = 24 of them across, and the stacks stand on y =
    /// ChartTop + ChartHeight = 170.
    /// </summary>
    private const int BarWidth = 18;
    private const int BarGap = 6;
    private const int ChartHeight = 160;
    private const int ChartTop = 10;

    /// <summary>
    /// Colours are given by a code's position in report.Codes, modulo the 11 entries, so a twelfth
    /// code would share the first colour. A code's colour can therefore change when the order of
    /// the codes does.
    /// </summary>
    private static readonly string[] Palette =
        ["#4e79a7", "#f28e2b", "#e15759", "#76b7b2", "#59a14f", "#edc948", "#b07aa1", "#ff9da7", "#9c755f", "#bab0ac", "#1f3a5f"];

    private const string OtherCodes = "other codes";
    /// <summary>
    /// Not in the palette, so the remainder cannot be taken for a named code.
    /// </summary>
    private const string OtherColour = "#cccccc";

    /// <summary>The first moment the report covers when it is <paramref name="now"/>: today and the days before it, <see cref="Days"/> in all.</summary>
    public static DateTimeOffset Since(DateTimeOffset now) => now.AddDays(-(Days - 1));

    /// <summary>The page for <paramref name="report"/> and <paramref name="releases"/>; every value from the store is HTML-encoded.</summary>
    public static string Render(TelemetryReport report, IReadOnlyList<Adoption.ReleaseActivity>? releases = null)
    {
        ArgumentNullException.ThrowIfNull(report);
        var html = new StringBuilder();
        // Styles are inline because TelemetryEndpoint sends a content security policy that allows
        // inline styles and nothing else; a script, image or external stylesheet added here would
        // be blocked. The classes n and key are also used by ReleaseReportSection.
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Zavo telemetry</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse;margin:1em 0}")
            .Append("td,th{border:1px solid #ccc;padding:2px 8px;text-align:left}td.n{text-align:right}")
            .Append(".key{display:inline-block;width:10px;height:10px;margin-right:4px}</style></head><body>\n")
            .Append("<h1>Releases and telemetry</h1>\n")
            .Append(Invariant($"<p>The last {Days} days (UTC).</p>\n"));
        ReleaseReportSection.Append(html, releases ?? []);
        html.Append("<h2>Telemetry events</h2>\n")
            .Append(Invariant($"<p>Events of the last {Days} days (UTC): {report.Total}.</p>\n"));
        AppendChart(html, report);
        AppendByCode(html, report);
        AppendTable(html, report);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void AppendChart(StringBuilder html, TelemetryReport report)
    {
        // Max below throws on an empty sequence of numbers. Only the chart is left out; Render
        // still appends both tables.
        if (report.Days.Count == 0)
        {
            html.Append("<p>No events.</p>\n");
            return;
        }

        // Lets the loop find a count by day and code. ToDictionary throws on a repeated key, so
        // DayCodes must hold each pair of day and code at most once.
        var perDayCode = report.DayCodes.ToDictionary(c => (c.Day, c.Code), c => c.Count);
        // The busiest day fills the full 160 pixels. This uses the days' own totals, so codes that
        // are not named are part of the scale.
        var largest = report.Days.Max(d => d.Count);
        var width = (report.Days.Count * (BarWidth + BarGap)) + BarGap;
        var anyOther = false;
        html.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{ChartTop + ChartHeight + 20}\" role=\"img\" aria-label=\"Events per day\">\n"));
        for (var i = 0; i < report.Days.Count; i++)
        {
            var day = report.Days[i];
            var x = BarGap + (i * (BarWidth + BarGap));
            // The top edge of the stack so far, starting at the baseline for each day; AppendBar
            // moves it up by reference.
            double bottom = ChartTop + ChartHeight;
            var shown = 0L;
            for (var c = 0; c < report.Codes.Count; c++)
            {
                // A code without events on this day yields 0, which AppendBar skips. Going through
                // the codes in the same order each day keeps their stacking order the same across
                // the chart.
                var n = perDayCode.GetValueOrDefault((day.Key, report.Codes[c].Key));
                shown += n;
                AppendBar(html, x, ref bottom, n, largest, Palette[c % Palette.Length], day.Key, report.Codes[c].Key);
            }

            // Codes beyond the named ones still count towards the day's bar.
            anyOther |= day.Count > shown;
            // With a day total of 50 and 42 events in named codes, a grey bar of 8 goes on top. A
            // difference of zero draws nothing.
            AppendBar(html, x, ref bottom, day.Count - shown, largest, OtherColour, day.Key, OtherCodes);
            // A "yyyy-MM-dd" day is cut to its two-digit day of the month to fit the narrow bar; a
            // shorter text is printed whole.
            html.Append(Invariant($"<text x=\"{x}\" y=\"{ChartTop + ChartHeight + 14}\" font-size=\"9\">"))
                .Append(Encode(day.Key.Length >= 10 ? day.Key[8..10] : day.Key))
                .Append("</text>\n");
        }

        html.Append("</svg>\n<p>");
        for (var c = 0; c < report.Codes.Count; c++)
        {
            // Must use the same index and modulo as the bars, or the key would name the wrong
            // colours.
            AppendKey(html, Palette[c % Palette.Length], report.Codes[c].Key);
        }

        if (anyOther)
        {
            AppendKey(html, OtherColour, OtherCodes);
        }

        html.Append("</p>\n");
    }

    /// <summary>
    /// SVG y grows downwards, so a bar is placed by lowering bottom by its height and drawing from
    /// there. With a largest of 200, a count of 50 is 40 pixels high and moves bottom from 170 to
    /// 130, where the next bar stands. There is no minimum height as in the release charts, so the
    /// stack stays proportional to the day's total.
    /// </summary>
    private static void AppendBar(StringBuilder html, int x, ref double bottom, long n, long largest, string colour, string day, string code)
    {
        if (n <= 0)
        {
            return;
        }

        var height = (double)n / largest * ChartHeight;
        bottom -= height;
        html.Append(Invariant($"<rect x=\"{x}\" y=\"{bottom:0.##}\" width=\"{BarWidth}\" height=\"{height:0.##}\" fill=\"{colour}\">"))
            .Append("<title>").Append(Encode(day)).Append(' ').Append(Encode(code)).Append(Invariant($": {n}")).Append("</title></rect>\n");
    }

    private static void AppendKey(StringBuilder html, string colour, string label) =>
        html.Append("<span class=\"key\" style=\"background:").Append(colour).Append("\"></span>")
            .Append(Encode(label)).Append(" &nbsp; ");

    private static void AppendByCode(StringBuilder html, TelemetryReport report)
    {
        html.Append("<h2>By code</h2>\n<table><tr><th>Code</th><th>Events</th></tr>\n");
        foreach (var code in report.Codes)
        {
            html.Append("<tr><td>").Append(Encode(code.Key)).Append(Invariant($"</td><td class=\"n\">{code.Count}</td></tr>\n"));
        }

        // With a total of 100 and named codes adding up to 90, the last row shows 10, so the table
        // adds up to the total.
        var rest = report.Total - report.Codes.Sum(c => c.Count);
        if (rest > 0)
        {
            html.Append(Invariant($"<tr><td><i>{OtherCodes}</i></td><td class=\"n\">{rest}</td></tr>\n"));
        }

        html.Append("</table>\n");
    }

    private static void AppendTable(StringBuilder html, TelemetryReport report)
    {
        html.Append("<h2>By day, code, build and platform</h2>\n<table><tr><th>Day</th><th>Code</th><th>Build</th><th>Platform</th><th>Events</th></tr>\n");
        foreach (var c in report.Rows)
        {
            html.Append("<tr><td>").Append(Encode(c.Day))
                .Append("</td><td>").Append(Encode(c.Code))
                .Append(Invariant($"</td><td class=\"n\">{c.Build}</td><td>"))
                .Append(Encode(c.Platform))
                .Append(Invariant($"</td><td class=\"n\">{c.Count}</td></tr>\n"));
        }

        html.Append("</table>\n");
        // Groups counts the listed and the unlisted ones: 120 groups with 100 rows gives a note
        // about 20.
        if (report.Groups > report.Rows.Count)
        {
            html.Append(Invariant($"<p>{report.Groups - report.Rows.Count} smaller groups are not listed; the totals above include them.</p>\n"));
        }
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits element text and
    /// quoted attributes. Apply it once only, since a second pass would show the entities as text.
    /// </summary>
    internal static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is chosen here. Under a
    /// culture with a decimal comma, a bar height of 1.5 would otherwise become "1,5" and break the
    /// SVG attribute. It does not encode, so text from the store needs Encode as well.
    /// </summary>
    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
