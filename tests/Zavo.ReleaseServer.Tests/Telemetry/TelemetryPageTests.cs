using Zavo.ReleaseServer.Telemetry;

namespace Zavo.ReleaseServer.Tests.Telemetry;

public sealed class TelemetryPageTests
{
    [Fact]
    public void EncodesEveryStoredValue()
    {
        var html = TelemetryPage.Render(
        [
            new TelemetryCount("2026-01-02", "<script>alert(1)</script>", 7, "a&b\"c", 3),
            new TelemetryCount("2026-01-03", "GENERIC", 7, "<img src=x>", 1),
        ]);

        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("a&b", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;", html, StringComparison.Ordinal);
        Assert.Contains("a&amp;b", html, StringComparison.Ordinal);
    }

    [Fact]
    public void StacksEachDaysCodesIntoOneBarScaledToTheBusiestDay()
    {
        var html = TelemetryPage.Render(
        [
            new TelemetryCount("2026-01-02", "DOWNLOAD_FAIL", 7, "Android", 3),
            new TelemetryCount("2026-01-02", "KEY_FAIL", 7, "Android", 1),
            new TelemetryCount("2026-01-03", "KEY_FAIL", 8, "iOS", 2),
        ]);

        Assert.Equal(3, html.Split("<rect ").Length - 1);
        Assert.Contains("height=\"120\"", html, StringComparison.Ordinal);
        Assert.Contains("height=\"40\"", html, StringComparison.Ordinal);
        Assert.Contains("height=\"80\"", html, StringComparison.Ordinal);
        Assert.Contains("Events of the last 30 days (UTC): 6.", html, StringComparison.Ordinal);
    }
}
