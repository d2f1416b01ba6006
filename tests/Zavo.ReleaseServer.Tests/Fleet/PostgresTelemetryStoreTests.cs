/*
 * Runs release server instances, and once the store class directly, against a real PostgreSQL. The
 * tests post batches over HTTPS and read the result back from the report page, comparing it with
 * SQLite's, taking the database away and bringing it back, or adding many events at once.
 * Instances on PostgreSQL connect on their own time, so each test waits for readiness before its
 * first post. The fleet object supplies the shared secrets, work folder and HTTP client.
 */
using System.Net;
using System.Text;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Fleet;

/// <summary>Telemetry in a real PostgreSQL, against the SQLite store it stands in for.</summary>
public sealed class PostgresTelemetryStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object for each test, so every test gets its own work folder
    /// and secrets.
    /// </summary>
    private readonly FleetInstance _fleet = new();

    public void Dispose() => _fleet.Dispose();

    [FleetFact]
    public async Task TheReportPageIsTheSameOnBothStores()
    {
        // Declared first so that it is disposed last, after the instances that hold connections to
        // it.
        using var postgres = PostgresServer.Start();
        await using var onSqlite = await _fleet.StartAsync(null, Path.Combine(_fleet.Work, "telemetry.db"));
        await using var onPostgres = await _fleet.StartAsync(null, postgres.Address);
        await _fleet.WaitReadyAsync(onPostgres);
        // The batches hold 3, 2 and 20 events, 25 in total. They include two identical events, a
        // negative and a zero number, two platforms and codes that repeat, so the pages have
        // groups to count and order.
        string[] batches =
        [
            Batch(new(1201, 7, "Android", "download", HotTelemetryCodes.DownloadFail), new(1201, 7, "Android", "download", HotTelemetryCodes.DownloadFail), new(-5, 0, "iOS", "activate", HotTelemetryCodes.FallbackOk)),
            Batch(new(1201, 8, "Android", "download", HotTelemetryCodes.DownloadFail), new(1300, 8, "Android", "key", HotTelemetryCodes.KeyFail)),
            Batch(Enumerable.Range(0, 20).Select(i => new HotTelemetryEvent(i, i, "Android", "x", "C" + (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray()),
        ];

        foreach (var batch in batches)
        {
            Assert.Equal(HttpStatusCode.NoContent, await Post(onSqlite, batch));
            Assert.Equal(HttpStatusCode.NoContent, await Post(onPostgres, batch));
        }

        var sqlitePage = await Page(onSqlite);
        // Checked before the comparison, since two pages that were both empty would also be equal.
        Assert.Contains("Events of the last 30 days (UTC): 25.", sqlitePage, StringComparison.Ordinal);
        Assert.Equal(sqlitePage, await Page(onPostgres));
    }

    [FleetFact]
    public async Task APostgresOutageAnswers503AndLosesNothingOnceItIsBack()
    {
        using var postgres = PostgresServer.Start();
        await using var first = await _fleet.StartAsync(null, postgres.Address);
        await using var second = await _fleet.StartAsync(null, postgres.Address);
        // One event goes in before the outage and two with another code during it, so the final
        // counts tell which batch was stored and how often.
        var before = Batch(new HotTelemetryEvent(1, 1, "Android", "download", HotTelemetryCodes.DownloadFail));
        var during = Batch(new HotTelemetryEvent(1, 1, "Android", "key", HotTelemetryCodes.KeyFail), new HotTelemetryEvent(1, 1, "Android", "key", HotTelemetryCodes.KeyFail));
        // A server just started may still be opening its connections to PostgreSQL.
        await _fleet.WaitReadyAsync(first);
        await _fleet.WaitReadyAsync(second);
        Assert.Equal(HttpStatusCode.NoContent, await Post(first, before));

        postgres.Stop();
        var outage = DateTime.UtcNow;
        // The refused post goes to the second instance while health and the report page are asked
        // of the first, so both are seen to answer 503.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Post(second, during));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(first, ReleaseServerHost.HealthPath));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(first, TelemetryEndpoint.DefaultPath));
        // Counts the time the checks took as part of the outage: if they needed 3 s, this waits
        // the remaining 7 s.
        await Task.Delay(TimeSpan.FromSeconds(10) - (DateTime.UtcNow - outage));
        postgres.Resume();

        // The client kept the refused batch in its outbox and posts it again.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        HttpStatusCode again;
        // Posts until the first 204 and no further, so the batch is accepted exactly once. Any
        // answer other than 503 on the way fails the test.
        while ((again = await Post(second, during)) != HttpStatusCode.NoContent)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, again);
            Assert.True(DateTime.UtcNow < deadline, "telemetry did not come back");
            await Task.Delay(200);
        }

        Assert.Equal(HttpStatusCode.OK, await Status(first, ReleaseServerHost.HealthPath));
        var page = await Page(first);
        // One event from before plus two from the accepted retry make 3. A total of 5 would mean
        // the refused post had been stored too. The page comes from the first instance though the
        // retry went to the second, so the data is shared.
        Assert.Contains("Events of the last 30 days (UTC): 3.", page, StringComparison.Ordinal);
        Assert.Contains("<tr><td>KEY_FAIL</td><td class=\"n\">2</td></tr>", page, StringComparison.Ordinal);
    }

    [FleetFact]
    public async Task PostsArrivingTogetherAreAllStoredWithTheDayEachArrivedOn()
    {
        using var postgres = PostgresServer.Start();
        // Uses the store without a server, because the test has to choose the arrival time of each
        // event itself.
        await using var store = new PostgresTelemetryStore(Zavo.ReleaseServer.Stores.StoreAddress.Postgres("--telemetry-db", postgres.Address));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!await store.IsReadyAsync())
        {
            Assert.True(DateTime.UtcNow < deadline, "PostgreSQL did not come up");
            await Task.Delay(100);
        }

        // Taken once and reused, so the expected days stay the same even if midnight passes during
        // the test.
        var today = DateTimeOffset.UtcNow;
        var yesterday = today.AddDays(-1);
        // Many at once, so they share commits; a post spanning midnight of the group keeps its own day.
        var posts = Enumerable.Range(0, 300).Select(i => store.AddAsync(
            [new Zavo.Release.Telemetry.TelemetryEvent(i % 7, 1, "Android", "download", i % 2 == 0 ? HotTelemetryCodes.DownloadFail : HotTelemetryCodes.KeyFail)],
            i % 3 == 0 ? yesterday : today));
        await Task.WhenAll(posts);

        var report = await store.ReportAsync(yesterday);
        Assert.Equal(300, report.Total);
        // Of the numbers 0 to 299, every third, 100 in all, is dated yesterday and the other 200
        // today. The days are expected oldest first.
        Assert.Equal([(Day(yesterday), 100L), (Day(today), 200L)], report.Days.Select(d => (d.Key, d.Count)));
        // The odd half of the 300 numbers carries this code, spread over both days.
        Assert.Equal(150, report.Codes.Single(c => c.Key == HotTelemetryCodes.KeyFail).Count);
    }

    private static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Add hands back the outbox to go on with, so the events are folded through it in order,
    /// starting from the empty one.
    /// </summary>
    private static string Batch(params HotTelemetryEvent[] events) =>
        events.Aggregate(HotTelemetryOutbox.Empty, (o, e) => o.Add(e)).ToBatchJson();

    private async Task<HttpStatusCode> Post(ReleaseServerHost host, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await _fleet.Client.PostAsync(new Uri(host.BaseUri, TelemetryEndpoint.DefaultPath), content);
        return response.StatusCode;
    }

    private Task<HttpStatusCode> Status(ReleaseServerHost host, string path) => _fleet.StatusAsync(host, path);

    /// <summary>
    /// Throws on an error status, so it suits only moments when the page must load; the outage
    /// checks use Status instead.
    /// </summary>
    private Task<string> Page(ReleaseServerHost host) => _fleet.Client.GetStringAsync(new Uri(host.BaseUri, TelemetryEndpoint.DefaultPath));
}
