using System.Globalization;
using System.Text;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Telemetry;

public sealed class TelemetryEndpointTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Event = "{\"build\":123,\"seq\":4,\"platform\":\"Android\",\"step\":\"activate\",\"code\":\"ACTIVATE_FAIL\"}";

    [Fact]
    public void StoresTheClientsOutboxAndShowsItOnThePage()
    {
        var outbox = HotTelemetryOutbox.Empty
            .Add(new HotTelemetryEvent(1201, 7, "StandaloneLinux64", "download", HotTelemetryCodes.DownloadFail))
            .Add(new HotTelemetryEvent(1201, 7, "StandaloneLinux64", "download", HotTelemetryCodes.DownloadFail))
            .Add(new HotTelemetryEvent(-5, 0, "Android 64-bit/ü", "activate", HotTelemetryCodes.FallbackOk));

        var status = Post(Encoding.UTF8.GetBytes(outbox.ToBatchJson()));

        Assert.InRange(status, 200, 399);
        var counts = StoredRows(DateTimeOffset.UtcNow.AddDays(-1));
        Assert.Contains(counts, c => c is { Code: "DOWNLOAD_FAIL", Build: 1201, Platform: "StandaloneLinux64", Count: 2 });
        Assert.Contains(counts, c => c is { Code: "FALLBACK_OK", Build: -5, Platform: "Android64-bit", Count: 1 });
        using var page = ServerFixture.ClientGet(server.Url(TelemetryEndpoint.DefaultPath));
        Assert.Equal(200, page.StatusCode);
        Assert.StartsWith("text/html", page.GetResponseHeader("Content-Type"), StringComparison.Ordinal);
        var html = Encoding.UTF8.GetString(page.Body!);
        Assert.Contains("<td>DOWNLOAD_FAIL</td><td class=\"n\">1201</td><td>StandaloneLinux64</td><td class=\"n\">2</td>", html, StringComparison.Ordinal);
        Assert.Contains("<svg", html, StringComparison.Ordinal);
    }

    public static TheoryData<string> MalformedBatches => new()
    {
        "not json",
        "",
        "{}",
        "[]",
        "{\"events\":{}}",
        "{\"events\":[" + Event + "]} trailing",
        "{\"events\":[" + Event + "],\"more\":1}",
        "{\"events\":[" + Event + ",]}",
        "{\"events\":[" + string.Join(',', Enumerable.Repeat(Event, 21)) + "]}",
        "{\"events\":[[1]]}",
        "{\"events\":[" + Event.Replace("\"code\"", "\"kod\"", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("}", ",\"extra\":1}", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("}", ",\"build\":1}", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace(",\"seq\":4", string.Empty, StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("123", "\"123\"", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("123", "2147483648", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("\"seq\":4", "\"seq\":4.5", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("Android", "Android 64", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("Android", "<b>x</b>", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("Android", "Andr\\u006fid\\n", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("ACTIVATE_FAIL", new string('X', 41), StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("activate", "activate-and-more", StringComparison.Ordinal) + "]}",
        "{\"events\":[" + Event.Replace("\"Android\"", "null", StringComparison.Ordinal) + "]}",
    };

    [Theory]
    [MemberData(nameof(MalformedBatches))]
    public void RefusesMalformedBatchesAndStoresNothing(string body)
    {
        var before = TotalStored();

        var status = Post(Encoding.UTF8.GetBytes(body));

        Assert.Equal(400, status);
        Assert.Equal(before, TotalStored());
    }

    [Fact]
    public void AcceptsAFullOutboxOfTheLongestEvents()
    {
        var longest = new HotTelemetryEvent(int.MinValue, long.MinValue, new string('p', 24), new string('s', 16), new string('C', 40));
        var outbox = Enumerable.Range(0, TelemetryBatch.MaxEvents).Aggregate(HotTelemetryOutbox.Empty, (o, _) => o.Add(longest));

        Assert.Equal(204, Post(Encoding.UTF8.GetBytes(outbox.ToBatchJson())));
    }

    [Fact]
    public async Task RefusesOversizedBatchesWithOrWithoutALength()
    {
        var before = TotalStored();
        var oversized = Encoding.ASCII.GetBytes("{\"events\":[" + Event + "]}" + new string(' ', TelemetryBatch.MaxBytes));
        var chunk = Encoding.ASCII.GetBytes(oversized.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        byte[] chunked = [.. chunk, .. oversized, .. "\r\n0\r\n\r\n"u8];

        var withLength = Post(oversized);
        var withoutLength = await RawHttps.SendAsync(
            server.Host.BaseUri, "POST", TelemetryEndpoint.DefaultPath, "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n", chunked);

        Assert.Equal(413, withLength);
        Assert.Equal(413, withoutLength.Status);
        Assert.Equal(before, TotalStored());
    }

    [Fact]
    public async Task RefusesAnotherContentType()
    {
        var body = Encoding.ASCII.GetBytes("{\"events\":[" + Event + "]}");

        var response = await RawHttps.SendAsync(
            server.Host.BaseUri, "POST", TelemetryEndpoint.DefaultPath, $"Content-Type: text/plain\r\nContent-Length: {body.Length}\r\n", body);

        Assert.Equal(415, response.Status);
    }

    private int Post(byte[] body)
    {
        using var frames = new TestFrames();
        using var call = EngineHotHttp.Instance.Post(server.Url(TelemetryEndpoint.DefaultPath), 10, "application/json", body);
        frames.RunUntilDone(call);
        return call.StatusCode;
    }

    private long TotalStored() => StoredRows(DateTimeOffset.UnixEpoch).Sum(c => c.Count);

    private IReadOnlyList<TelemetryCount> StoredRows(DateTimeOffset since)
    {
        var store = new TelemetryStore(server.TelemetryDatabase);
        try
        {
            return store.ReportAsync(since).GetAwaiter().GetResult().Rows;
        }
        finally
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
