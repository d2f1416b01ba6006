using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>The telemetry report: events per day as a stacked bar chart by code, and tables by code and by day, code, build and platform.</summary>
public static class TelemetryPage
{
    /// <summary>Days the report covers.</summary>
    public const int Days = 30;

    private const int BarWidth = 18;
    private const int BarGap = 6;
    private const int ChartHeight = 160;
    private const int ChartTop = 10;

    private static readonly string[] Palette =
        ["#4e79a7", "#f28e2b", "#e15759", "#76b7b2", "#59a14f", "#edc948", "#b07aa1", "#ff9da7", "#9c755f", "#bab0ac", "#1f3a5f"];

    /// <summary>The page for <paramref name="counts"/>; every value from the store is HTML-encoded.</summary>
    public static string Render(IReadOnlyList<TelemetryCount> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        var codes = counts.Select(c => c.Code).Distinct().Order(StringComparer.Ordinal).ToList();
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Zavo telemetry</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse;margin:1em 0}")
            .Append("td,th{border:1px solid #ccc;padding:2px 8px;text-align:left}td.n{text-align:right}")
            .Append(".key{display:inline-block;width:10px;height:10px;margin-right:4px}</style></head><body>\n")
            .Append("<h1>Telemetry</h1>\n")
            .Append(Invariant($"<p>Events of the last {Days} days (UTC): {counts.Sum(c => c.Count)}.</p>\n"));
        AppendChart(html, counts, codes);
        AppendByCode(html, counts, codes);
        AppendTable(html, counts);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void AppendChart(StringBuilder html, IReadOnlyList<TelemetryCount> counts, List<string> codes)
    {
        var days = counts.Select(c => c.Day).Distinct().Order(StringComparer.Ordinal).ToList();
        if (days.Count == 0)
        {
            html.Append("<p>No events.</p>\n");
            return;
        }

        var perDayCode = counts
            .GroupBy(c => (c.Day, c.Code))
            .ToDictionary(g => g.Key, g => g.Sum(c => c.Count));
        var largest = days.Max(day => codes.Sum(code => perDayCode.GetValueOrDefault((day, code))));
        var width = (days.Count * (BarWidth + BarGap)) + BarGap;
        html.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{ChartTop + ChartHeight + 20}\" role=\"img\" aria-label=\"Events per day\">\n"));
        for (var i = 0; i < days.Count; i++)
        {
            var x = BarGap + (i * (BarWidth + BarGap));
            double bottom = ChartTop + ChartHeight;
            for (var c = 0; c < codes.Count; c++)
            {
                var n = perDayCode.GetValueOrDefault((days[i], codes[c]));
                if (n == 0)
                {
                    continue;
                }

                var height = (double)n / largest * ChartHeight;
                bottom -= height;
                html.Append(Invariant($"<rect x=\"{x}\" y=\"{bottom:0.##}\" width=\"{BarWidth}\" height=\"{height:0.##}\" fill=\"{Palette[c % Palette.Length]}\">"))
                    .Append("<title>").Append(Encode(days[i])).Append(' ').Append(Encode(codes[c])).Append(Invariant($": {n}")).Append("</title></rect>\n");
            }

            html.Append(Invariant($"<text x=\"{x}\" y=\"{ChartTop + ChartHeight + 14}\" font-size=\"9\">"))
                .Append(Encode(days[i].Length >= 10 ? days[i][8..10] : days[i]))
                .Append("</text>\n");
        }

        html.Append("</svg>\n<p>");
        for (var c = 0; c < codes.Count; c++)
        {
            html.Append("<span class=\"key\" style=\"background:").Append(Palette[c % Palette.Length]).Append("\"></span>")
                .Append(Encode(codes[c])).Append(" &nbsp; ");
        }

        html.Append("</p>\n");
    }

    private static void AppendByCode(StringBuilder html, IReadOnlyList<TelemetryCount> counts, List<string> codes)
    {
        html.Append("<h2>By code</h2>\n<table><tr><th>Code</th><th>Events</th></tr>\n");
        foreach (var code in codes)
        {
            var n = counts.Where(c => string.Equals(c.Code, code, StringComparison.Ordinal)).Sum(c => c.Count);
            html.Append("<tr><td>").Append(Encode(code)).Append(Invariant($"</td><td class=\"n\">{n}</td></tr>\n"));
        }

        html.Append("</table>\n");
    }

    private static void AppendTable(StringBuilder html, IReadOnlyList<TelemetryCount> counts)
    {
        html.Append("<h2>By day, code, build and platform</h2>\n<table><tr><th>Day</th><th>Code</th><th>Build</th><th>Platform</th><th>Events</th></tr>\n");
        foreach (var c in counts)
        {
            html.Append("<tr><td>").Append(Encode(c.Day))
                .Append("</td><td>").Append(Encode(c.Code))
                .Append(Invariant($"</td><td class=\"n\">{c.Build}</td><td>"))
                .Append(Encode(c.Platform))
                .Append(Invariant($"</td><td class=\"n\">{c.Count}</td></tr>\n"));
        }

        html.Append("</table>\n");
    }

    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
