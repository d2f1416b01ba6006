/*
 * Renders hand-made reports to HTML and searches the text, with no server or database involved.
 * One test puts markup into each text field to check the encoding; the other checks bar heights
 * and the totals for what the report leaves out. The report's figures must agree with each other,
 * because the page derives some numbers by subtraction.
 */
using Zavo.ReleaseServer.Telemetry;

namespace Zavo.ReleaseServer.Tests.Telemetry;

public sealed class TelemetryPageTests
{
    [Fact]
    public void EncodesEveryStoredValue()
    {
        var html = TelemetryPage.Render(new TelemetryReport(
            4,
            [new("2026-01-02", 3), new("<b>day</b>", 1)],
            [new("<script>alert(1)</script>", 3), new("GENERIC", 1)],
            [new("2026-01-02", "<script>alert(1)</script>", 3), new("<b>day</b>", "GENERIC", 1)],
            [new("2026-01-02", "<script>alert(1)</script>", 7, "a&b\"c", 3), new("<b>day</b>", "GENERIC", 7, "<img src=x>", 1)],
            2));

        // Searching for the opening of a tag catches it with any attributes. The last two checks
        // make sure the values were encoded and not just dropped.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<b>", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("a&b", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;", html, StringComparison.Ordinal);
        Assert.Contains("a&amp;b", html, StringComparison.Ordinal);
    }

    [Fact]
    public void StacksEachDaysCodesIntoOneBarScaledToTheBusiestDayWithUnnamedCodesTogether()
    {
        // Day 2 has 2 events of a code too small to be named: they still fill its bar, and the totals hold them.
        var html = TelemetryPage.Render(new TelemetryReport(
            8,
            [new("2026-01-02", 4), new("2026-01-03", 4)],
            [new("DOWNLOAD_FAIL", 3), new("KEY_FAIL", 3)],
            [new("2026-01-02", "DOWNLOAD_FAIL", 3), new("2026-01-02", "KEY_FAIL", 1), new("2026-01-03", "KEY_FAIL", 2)],
            [new("2026-01-02", "DOWNLOAD_FAIL", 7, "Android", 3)],
            4));

        // Splitting gives one piece more than there are matches. The four bars are two named codes
        // on the first day, and one named code plus the unnamed rest on the second.
        Assert.Equal(4, html.Split("<rect ").Length - 1);
        // Both days have 4 events and so reach full height, at 40 units per event: 3 events give
        // 120, 1 gives 40, and the second day's two parts of 2 give 80 each.
        Assert.Contains("height=\"120\"", html, StringComparison.Ordinal);
        Assert.Contains("height=\"40\"", html, StringComparison.Ordinal);
        Assert.Equal(2, html.Split("height=\"80\"").Length - 1);
        Assert.Contains("Events of the last 30 days (UTC): 8.", html, StringComparison.Ordinal);
        // 8 events in total less 3 and 3 for the named codes leaves 2.
        Assert.Contains("<tr><td><i>other codes</i></td><td class=\"n\">2</td></tr>", html, StringComparison.Ordinal);
        // The report's last argument is the number of groups, 4, of which one row is listed.
        Assert.Contains("3 smaller groups are not listed", html, StringComparison.Ordinal);
    }
}
