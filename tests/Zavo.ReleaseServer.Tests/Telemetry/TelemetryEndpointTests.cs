/*
 * Posts telemetry batches to a running server and checks the status, the reply text and what ends
 * up in its database. The class fixture shares one server and database between the tests, so rows
 * pile up and tests compare TotalStored before and after instead of expecting fixed totals. Post
 * goes through the client's own HTTP code and yields a status, while PostRaw sends exact bytes and
 * also gives the reply text. A malformed wrapper fails the whole batch with 400, whereas a bad
 * event inside a good wrapper is refused alone.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Telemetry;

public sealed class TelemetryEndpointTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The valid event the bad cases are cut from. Each text they replace, such as 123 or Android,
    /// occurs once in it, so a Replace changes a single spot; keep that true when editing it.
    /// </summary>
    private const string Event = "{\"build\":123,\"seq\":4,\"platform\":\"Android\",\"step\":\"activate\",\"code\":\"ACTIVATE_FAIL\"}";

    [Fact]
    public async Task StoresTheClientsOutboxAndShowsItOnThePage()
    {
        // Two equal events must come back as one row with count 2. The third has a space, a slash
        // and a non-ASCII letter in its platform, which are gone from the stored "Android64-bit".
        // The server refuses a platform with a space, so the client side has to strip them before
        // the post.
        var outbox = HotTelemetryOutbox.Empty
            .Add(new HotTelemetryEvent(1201, 7, "StandaloneLinux64", "download", HotTelemetryCodes.DownloadFail))
            .Add(new HotTelemetryEvent(1201, 7, "StandaloneLinux64", "download", HotTelemetryCodes.DownloadFail))
            .Add(new HotTelemetryEvent(-5, 0, "Android 64-bit/ü", "activate", HotTelemetryCodes.FallbackOk));

        var status = Post(Encoding.UTF8.GetBytes(outbox.ToBatchJson()));

        Assert.InRange(status, 200, 399);
        var counts = StoredRows(DateTimeOffset.UtcNow.AddDays(-1));
        // Contains rather than an exact list, because other tests of this class leave rows in the
        // same database.
        Assert.Contains(counts, c => c is { Code: "DOWNLOAD_FAIL", Build: 1201, Platform: "StandaloneLinux64", Count: 2 });
        Assert.Contains(counts, c => c is { Code: "FALLBACK_OK", Build: -5, Platform: "Android64-bit", Count: 1 });
        // Reading the page takes the operator token, unlike the post above.
        using var client = TestOperator.Authorized(new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = RawHttps.TrustsTestAuthority } }));
        using var page = await client.GetAsync(server.Url(TelemetryEndpoint.DefaultPath));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("<td>DOWNLOAD_FAIL</td><td class=\"n\">1201</td><td>StandaloneLinux64</td><td class=\"n\">2</td>", html, StringComparison.Ordinal);
        Assert.Contains("<svg", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the wrapper itself is wrong: no JSON, no events array, text after the end, an extra
    /// member or a misspelt name. The events inside some of them are valid, so a stored row would
    /// show that the server kept part of a refused body.
    /// </summary>
    public static TheoryData<string> NotBatches => new()
    {
        "not json",
        "",
        "{}",
        "[]",
        "{\"events\":{}}",
        "{\"events\":[" + Event + "]} trailing",
        "{\"events\":[" + Event + "],\"more\":1}",
        "{\"event\":[" + Event + "]}",
    };

    [Theory]
    [MemberData(nameof(NotBatches))]
    public void RefusesWhatIsNoBatchAtAllAndStoresNothing(string body)
    {
        var before = TotalStored();

        var status = Post(Encoding.UTF8.GetBytes(body));

        Assert.Equal(400, status);
        Assert.Equal(before, TotalStored());
    }

    // Outbox files as the client reads and posts them: every line it keeps starts with {"build": and
    // ends with }, but what lies between can be damaged in any way.
    public static TheoryData<string, int, int> DamagedOutboxes => new()
    {
        { Event + "\n{\"build\":12,\"seq\":4,\"plat}\n" + Event, 2, 1 },
        { "{\"build\":1}],\"x\":{\"y\":}\n" + Event, 1, 1 },
        { Event + "\n{\"build\":1,\"seq\":2,\"platform\":\"A\u00ff\",\"step\":\"s\",\"code\":\"C\"}", 1, 1 },
        { Event + "\n{\"build\":1,\"seq\":2,\"platform\":\"A\u0001\",\"step\":\"s\",\"code\":\"C\"}", 1, 1 },
        { Event.Replace("\"seq\":4", "\"seq\":4,\"seq\":5", StringComparison.Ordinal) + "\n" + Event, 1, 1 },
        { "{\"build\":}", 0, 1 },
    };

    /// <summary>
    /// The numbers are lines stored and lines refused. In the first row two good events surround a
    /// cut-off one, giving 2 and 1. The second row's bad line closes the array early if spliced in
    /// blindly, yet the good event after it must still be stored. The last row stores nothing and
    /// still gets 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedOutboxes))]
    public async Task StoresTheGoodLinesOfADamagedOutboxAndCountsTheRest(string file, int stored, int refused)
    {
        var outbox = HotTelemetryOutbox.Parse(file);
        // Parsing must keep the damaged lines too, or the server would have nothing to refuse and
        // the counts below would not add up.
        Assert.Equal(stored + refused, outbox.Count);
        var before = TotalStored();

        // Latin-1 keeps a character below 256 as the one byte it names, so a line can carry invalid UTF-8.
        var response = await PostRaw(Encoding.Latin1.GetBytes(outbox.ToBatchJson()));

        Assert.Equal(200, response.Status);
        Assert.Equal($"{{\"stored\":{stored},\"refused\":{refused}}}", response.Text);
        Assert.Equal(before + stored, TotalStored());
    }

    /// <summary>
    /// Most rows pair one bad event with a good one, expecting 1 stored and 1 refused. Several sit
    /// just past a limit: 2147483648 is one more than an int holds, the code has 41 characters
    /// against 40, and "activate-and-more" has 17 against 16. Of 21 events the first 20 fit and the
    /// last is refused. A trailing comma costs the event before it, hence 0 and 1.
    /// </summary>
    public static TheoryData<string, int, int> BatchesWithBadEvents => new()
    {
        { "[" + Event + ",]", 0, 1 },
        { "[" + string.Join(',', Enumerable.Repeat(Event, 21)) + "]", 20, 1 },
        { "[[1]," + Event + "]", 1, 1 },
        { "[ {\"nested\":{\"a\":[1]}} ,\n " + Event + " ]", 1, 1 },
        { "[" + Event.Replace("\"code\"", "\"kod\"", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("}", ",\"extra\":1}", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace(",\"seq\":4", string.Empty, StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("123", "\"123\"", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("123", "2147483648", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("\"seq\":4", "\"seq\":4.5", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("Android", "Android 64", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("Android", "<b>x</b>", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("Android", "Andr\\u006fid\\n", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("ACTIVATE_FAIL", new string('X', 41), StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("activate", "activate-and-more", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
        { "[" + Event.Replace("\"Android\"", "null", StringComparison.Ordinal) + "," + Event + "]", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(BatchesWithBadEvents))]
    public async Task RefusesEachEventThatIsNotCleanOnItsOwn(string events, int stored, int refused)
    {
        var before = TotalStored();

        var response = await PostRaw(Encoding.UTF8.GetBytes("{\"events\":" + events + "}"));

        Assert.Equal(200, response.Status);
        Assert.Equal($"{{\"stored\":{stored},\"refused\":{refused}}}", response.Text);
        Assert.Equal(before + stored, TotalStored());
    }

    [Fact]
    public void AcceptsAFullOutboxOfTheLongestEvents()
    {
        // The minimum values have the longest decimal forms, 11 and 20 characters with the sign,
        // and the strings have the greatest lengths accepted.
        var longest = new HotTelemetryEvent(int.MinValue, long.MinValue, new string('p', 24), new string('s', 16), new string('C', 40));
        var outbox = Enumerable.Range(0, TelemetryBatch.MaxEvents).Aggregate(HotTelemetryOutbox.Empty, (o, _) => o.Add(longest));

        // A full batch of these must fit within TelemetryBatch.MaxBytes. The reply is 204 when
        // nothing is refused; with refusals it is 200 and a body with the counts.
        Assert.Equal(204, Post(Encoding.UTF8.GetBytes(outbox.ToBatchJson())));
    }

    [Fact]
    public async Task RefusesOversizedBatchesWithOrWithoutALength()
    {
        var before = TotalStored();
        // A valid batch padded with spaces, which JSON allows at the end, so size is the sole
        // ground for refusal.
        var oversized = Encoding.ASCII.GetBytes("{\"events\":[" + Event + "]}" + new string(' ', TelemetryBatch.MaxBytes));
        // A chunk opens with its size in hexadecimal; the zero-size chunk added below ends the
        // body.
        var chunk = Encoding.ASCII.GetBytes(oversized.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        byte[] chunked = [.. chunk, .. oversized, .. "\r\n0\r\n\r\n"u8];

        var withLength = Post(oversized);
        // Without a Content-Length the server can't refuse from the headers and has to notice the
        // excess while reading.
        var withoutLength = await RawHttps.SendAsync(
            server.Host.BaseUri, "POST", TelemetryEndpoint.DefaultPath, "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n", chunked);

        Assert.Equal(413, withLength);
        Assert.Equal(413, withoutLength.Status);
        Assert.Equal(before, TotalStored());
    }

    [Fact]
    public async Task RefusesAnotherContentType()
    {
        // The batch is valid, so a 415 can come from the content type alone.
        var body = Encoding.ASCII.GetBytes("{\"events\":[" + Event + "]}");

        var response = await RawHttps.SendAsync(
            server.Host.BaseUri, "POST", TelemetryEndpoint.DefaultPath, $"Content-Type: text/plain\r\nContent-Length: {body.Length}\r\n", body);

        Assert.Equal(415, response.Status);
    }

    /// <summary>
    /// Blocks the test: the call advances as TestFrames runs frames, and the status is read once it
    /// is done.
    /// </summary>
    private int Post(byte[] body)
    {
        using var frames = new TestFrames();
        using var call = EngineHotHttp.Instance.Post(server.Url(TelemetryEndpoint.DefaultPath), 10, "application/json", body);
        frames.RunUntilDone(call);
        return call.StatusCode;
    }

    private Task<RawResponse> PostRaw(byte[] body) => RawHttps.SendAsync(
        server.Host.BaseUri, "POST", TelemetryEndpoint.DefaultPath, $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n", body);

    /// <summary>
    /// Starting at the epoch takes in all dates. It adds up the listed rows, and a report lists at
    /// most TelemetryReport.MaxRows groups, so the sum is exact only while the shared database
    /// holds no more groups than that.
    /// </summary>
    private long TotalStored() => StoredRows(DateTimeOffset.UnixEpoch).Sum(c => c.Count);

    /// <summary>
    /// Opens a second store on the database file the running server uses, and closes it after each
    /// read.
    /// </summary>
    private IReadOnlyList<TelemetryCount> StoredRows(DateTimeOffset since)
    {
        var store = new TelemetryStore(server.TelemetryDatabase);
        try
        {
            return store.ReportAsync(since).GetAwaiter().GetResult().Rows;
        }
        finally
        {
            // AsTask is needed because blocking directly on an unfinished ValueTask is not
            // supported.
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
