/*
 * Runs TelemetryStore against a real SQLite file: AddAsync writes events, ReportAsync reads them
 * back as totals, days, codes and grouped rows. The tests pin that totals stay exact when the list
 * is cut short, when old rows are deleted, when an older database is opened and while reads and
 * writes overlap. xUnit makes a new instance per test, so each has its own folder and database.
 */
using Microsoft.Data.Sqlite;
using Zavo.Release.Telemetry;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Policy;

namespace Zavo.ReleaseServer.Tests.Telemetry;

public sealed class TelemetryStoreTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time keeps the expected day strings the same whenever the tests run.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-telemetry-").FullName;

    private string Database => Path.Combine(_work, "telemetry.db");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public async Task TotalsStayExactAndRealGroupsStayListedWhenJunkCodesOutnumberTheList()
    {
        await using var store = new TelemetryStore(Database);
        // 100 more distinct codes than a report can list, each seen once. They sort before
        // DOWNLOAD_FAIL by name, so only ordering by count puts the real group first.
        var junk = Enumerable.Range(0, TelemetryReport.MaxRows + 100).Select(i => Event("AAA" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture))).ToList();
        foreach (var batch in junk.Chunk(TelemetryBatch.MaxEvents))
        {
            await store.AddAsync(batch, Today);
        }

        // Fifty separate calls must add up to one group of 50, not fifty groups.
        for (var i = 0; i < 50; i++)
        {
            await store.AddAsync([Event(HotTelemetryCodes.DownloadFail)], Today);
        }

        var report = await store.ReportAsync(TelemetryPage.Since(Today));
        var html = TelemetryPage.Render(report);

        Assert.Equal(junk.Count + 50, report.Total);
        Assert.Equal(TelemetryReport.MaxRows, report.Rows.Count);
        Assert.Equal(junk.Count + 1, report.Groups);
        Assert.Equal(new TelemetryCount("2026-03-10", HotTelemetryCodes.DownloadFail, 7, "Android", 50), report.Rows[0]);
        Assert.Equal(new TelemetryTally(HotTelemetryCodes.DownloadFail, 50), report.Codes[0]);
        Assert.Contains($"Events of the last 30 days (UTC): {junk.Count + 50}.", html, StringComparison.Ordinal);
        // The real code takes one of the MaxCodes named places and junk codes the other MaxCodes -
        // 1. Each junk code stands for one event, so the rest is the junk count less those.
        Assert.Contains($"<tr><td><i>other codes</i></td><td class=\"n\">{junk.Count - (TelemetryReport.MaxCodes - 1)}</td></tr>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task KeepsTheNewestRowsWithinItsBoundAndCountsEveryEvent()
    {
        // The bound applies to event rows, not to the counts. 3 days of 30 calls with 10 events
        // make 900 events, from 8 to 10 March, of which 100 rows may stay. The block closes the
        // store before the file is read directly.
        await using (var store = new TelemetryStore(Database, maxRows: 100))
        {
            for (var day = 0; day < 3; day++)
            {
                for (var i = 0; i < 30; i++)
                {
                    await store.AddAsync(Enumerable.Repeat(Event(HotTelemetryCodes.Generic), 10).ToList(), Today.AddDays(day - 2));
                }
            }

            var report = await store.ReportAsync(TelemetryPage.Since(Today));
            Assert.Equal(900, report.Total);
            Assert.Equal([new("2026-03-08", 300), new("2026-03-09", 300), new TelemetryTally("2026-03-10", 300)], report.Days);
            Assert.Equal(300, (await store.ReportAsync(Today)).Total);
        }

        using var connection = new SqliteConnection("Data Source=" + Database);
        connection.Open();
        using var rows = connection.CreateCommand();
        rows.CommandText = "SELECT COUNT(*), MIN(received) FROM events;";
        using var reader = rows.ExecuteReader();
        reader.Read();
        // The newest day alone has 300 events, so the 100 rows left must all be from it; the
        // oldest time among them shows that.
        Assert.Equal(100, reader.GetInt64(0));
        Assert.Equal(Today.ToUnixTimeSeconds(), reader.GetInt64(1));
    }

    [Fact]
    public async Task CountsTheRowsOfADatabaseWrittenBeforeTheCountsExisted()
    {
        // Builds a database with the events table and its index but no counts. With pooling off,
        // closing the connection really releases the file before the store opens it.
        using (var connection = new SqliteConnection("Data Source=" + Database + ";Pooling=False"))
        {
            connection.Open();
            using var old = connection.CreateCommand();
            old.CommandText = $"""
                CREATE TABLE events (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, build INTEGER NOT NULL, seq INTEGER NOT NULL,
                    platform TEXT NOT NULL, step TEXT NOT NULL, code TEXT NOT NULL);
                CREATE INDEX events_received ON events (received);
                INSERT INTO events (received, build, seq, platform, step, code) VALUES
                    ({Today.ToUnixTimeSeconds()}, 7, 4, 'Android', 'download', 'DOWNLOAD_FAIL'),
                    ({Today.ToUnixTimeSeconds()}, 7, 4, 'Android', 'download', 'DOWNLOAD_FAIL'),
                    ({Today.AddDays(-1).ToUnixTimeSeconds()}, 7, 4, 'Android', 'activate', 'KEY_FAIL');
                """;
            old.ExecuteNonQuery();
        }

        // The first opening has to count the existing rows and the second must not count them
        // again, which would turn 3 into 6.
        for (var open = 0; open < 2; open++)
        {
            await using var store = new TelemetryStore(Database);
            var report = await store.ReportAsync(TelemetryPage.Since(Today));
            Assert.Equal(3, report.Total);
            Assert.Equal(new TelemetryCount("2026-03-10", "DOWNLOAD_FAIL", 7, "Android", 2), report.Rows[0]);
        }
    }

    [Fact]
    public async Task InsertsCarryOnWhileReportsAreRead()
    {
        await using var store = new TelemetryStore(Database);
        using var stop = new CancellationTokenSource();
        // Each reader makes at least one report, even if the inserts end before it starts.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // Each report reads one snapshot: its parts agree however the inserts fall.
            do
            {
                var report = await store.ReportAsync(TelemetryPage.Since(Today));
                // The codes add up to the total only while each one is named. The inserts use
                // eight, C0 to C6 and the generic one, so adding more than
                // TelemetryReport.MaxCodes would break this check.
                Assert.Equal(report.Total, report.Codes.Sum(c => c.Count));
                Assert.Equal(report.Total, report.Days.Sum(d => d.Count));
            }
            while (!stop.IsCancellationRequested);
        })).ToList();

        for (var i = 0; i < 300; i++)
        {
            await store.AddAsync([Event("C" + (i % 7).ToString(System.Globalization.CultureInfo.InvariantCulture)), Event(HotTelemetryCodes.Generic)], Today);
        }

        await stop.CancelAsync();
        // Awaiting the readers brings their failed assertions into the test, and ends their use of
        // the store before it is disposed.
        await Task.WhenAll(readers);
        Assert.Equal(600, (await store.ReportAsync(TelemetryPage.Since(Today))).Total);
    }

    /// <summary>
    /// Build, platform and step are fixed, so on one day events fall into groups by code alone.
    /// </summary>
    private static TelemetryEvent Event(string code) => new(7, 4, "Android", "download", code);
}
