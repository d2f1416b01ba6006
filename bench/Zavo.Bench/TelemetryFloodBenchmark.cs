/*
 * Puts load on the telemetry endpoint of an in-process zavo-server whose SQLite store is already
 * large. Run fills the database with Seed, opens the server on it and builds one full batch of
 * events. For ten seconds, 32 tasks post that batch while 4 tasks fetch the report page. Once all
 * have finished, the total on the page, parsed with TotalLine, must equal the seeded events plus
 * the accepted ones. The shared watch ends the loops, and concurrent bags collect the latencies.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zavo.ReleaseServer;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Policy;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// zavo-server's SQLite telemetry holding a flood of 1,000,000 stored events (written by an earlier
/// version, so opening it also fills the counts once): posts go on while the report page renders in a
/// loop; the posts' 99th percentile and the page's exact total.
/// </summary>
public sealed partial class TelemetryFloodBenchmark : IBenchmark
{
    private const int StoredEvents = 1_000_000;
    private const int Posters = 32;
    private const int Renderers = 4;
    private const double TargetMilliseconds = 1000;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(10);

    public string Name => "telemetry-flood";

    // The report page's token for this run; the page answers 401 without it.
    private const string OperatorTokenText = "operator-token-of-the-benchmark";

    public string Description => "posts to a telemetry store of 1 M events while the report page renders; 99th percentile post latency";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = ScratchDirectory();
        try
        {
            var database = Path.Combine(scratch, "telemetry.db");
            // Must finish before the server starts, because opening a store of this size is what
            // the opening time printed below covers.
            Seed(database);
            var opening = Stopwatch.StartNew();
            using var server = InProcessServer.Start(new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                TelemetryDatabase = database,
                OperatorToken = OperatorToken.FromFileBytes(System.Text.Encoding.UTF8.GetBytes(OperatorTokenText)),
                TelemetryEventsPerMinute = int.MaxValue,
            });
            Console.WriteLine(Invariant($"  opened the store of {StoredEvents} events and filled its counts in {opening.Elapsed.TotalSeconds:0.0} s"));
            var page = new Uri(server.Host.BaseUri, TelemetryEndpoint.DefaultPath);
            var batch = HotTelemetryOutbox.Empty;
            for (var i = 0; i < TelemetryBatch.MaxEvents; i++)
            {
                // Add returns the extended outbox, so its result must be assigned. The batch is
                // filled to MaxEvents, and the expected total relies on exactly that many events
                // per post.
                batch = batch.Add(new HotTelemetryEvent(1007, 3, "Android", "download", HotTelemetryCodes.DownloadFail));
            }

            var json = Encoding.UTF8.GetBytes(batch.ToBatchJson());
            var latencies = new ConcurrentBag<double>();
            var renders = new ConcurrentBag<double>();
            var accepted = 0;
            var watch = Stopwatch.StartNew();
            // Select is lazy, so no task starts here. Both sets start when WaitAll's argument is
            // built; enumerating either sequence again would start another set of tasks.
            var posting = Enumerable.Range(0, Posters).Select(p => Task.Run(async () =>
            {
                using var http = LoopbackClient.Create(LoopbackClient.Source(p));
                // The time is checked between requests only. A post begun just before the deadline
                // still completes and is counted, so the run lasts slightly longer than Duration.
                while (watch.Elapsed < Duration)
                {
                    using var content = new ByteArrayContent(json);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    var started = Stopwatch.GetTimestamp();
                    using var response = await http.PostAsync(page, content);
                    // Taken before the status check, so the check is not in the latency; the
                    // accepted count grows only after the check has passed.
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    Check(response.StatusCode == HttpStatusCode.NoContent, "every post is stored");
                    Interlocked.Increment(ref accepted);
                }
            }));
            var rendering = Enumerable.Range(0, Renderers).Select(r => Task.Run(async () =>
            {
                using var http = LoopbackClient.Create();
                http.DefaultRequestHeaders.Authorization = new("Bearer", OperatorTokenText);
                while (watch.Elapsed < Duration)
                {
                    var started = Stopwatch.GetTimestamp();
                    await http.GetStringAsync(page);
                    renders.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }));
            Task.WaitAll([.. posting, .. rendering]);

            using var reader = LoopbackClient.Create();
            reader.DefaultRequestHeaders.Authorization = new("Bearer", OperatorTokenText);
            // The page has to show the total as bare digits in the sentence TotalLine looks for:
            // "(UTC): 1234567." yields 1234567. If the sentence is missing, long.Parse throws.
            var total = long.Parse(TotalLine().Match(reader.GetStringAsync(page).GetAwaiter().GetResult()).Groups[1].Value, CultureInfo.InvariantCulture);
            // WaitAll has returned, so the count is final and a plain read is enough. The cast
            // makes the multiplication run in 64 bits.
            var expected = StoredEvents + ((long)accepted * TelemetryBatch.MaxEvents);
            Check(total == expected, Invariant($"the page's total is exact ({total} shown, {expected} stored)"));
            // Percentile is given ascending values, and the last element then serves as the
            // maximum.
            var sorted = latencies.Order().ToList();
            var renderSorted = renders.Order().ToList();
            var p99 = Percentile(sorted, 0.99);
            Console.WriteLine(Invariant($"  {accepted} posts of {TelemetryBatch.MaxEvents} events from {Posters} addresses in {Duration.TotalSeconds:0} s: p50 {Percentile(sorted, 0.5):0.00} ms, p99 {p99:0.00} ms, max {sorted[^1]:0.00} ms"));
            Console.WriteLine(Invariant($"  {renders.Count} page renders by {Renderers} readers meanwhile: p50 {Percentile(renderSorted, 0.5):0.00} ms, p99 {Percentile(renderSorted, 0.99):0.00} ms; total shown {total} (exact)"));
            return
            [
                new("telemetry-flood: posts over 1 M events while the page renders", Invariant($"p99 {p99:0.00} ms"), Invariant($"target {TargetMilliseconds:0} ms"), p99 / TargetMilliseconds, "target < 1.000"),
            ];
        }
        finally
        {
            // The server is already disposed here. Clearing the pools closes connections that are
            // still open in them, so the database file is released before its directory is
            // removed.
            SqliteConnection.ClearAllPools();
            Remove(scratch);
        }
    }

    // The flood as an earlier version stored it: rows only, 1,000 codes over 30 days.
    private static void Seed(string database)
    {
        // Without pooling, disposing the connection really closes the file before the server opens
        // it.
        using var connection = new SqliteConnection("Data Source=" + database + ";Pooling=False");
        connection.Open();
        // One transaction spans the table, the index and all the rows; committing a million
        // inserts one by one would take far longer.
        using var transaction = connection.BeginTransaction();
        using var create = connection.CreateCommand();
        create.Transaction = transaction;
        create.CommandText = """
            CREATE TABLE events (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, build INTEGER NOT NULL, seq INTEGER NOT NULL,
                platform TEXT NOT NULL, step TEXT NOT NULL, code TEXT NOT NULL);
            CREATE INDEX events_received ON events (received);
            """;
        create.ExecuteNonQuery();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO events (received, build, seq, platform, step, code) VALUES ($r, 1007, 3, 'Android', 'download', $c);";
        var received = insert.Parameters.Add("$r", SqliteType.Integer);
        var code = insert.Parameters.Add("$c", SqliteType.Text);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var i = 0; i < StoredEvents; i++)
        {
            // The modulus is 2,505,600 seconds, more than the number of rows, so each row is
            // simply one second older than the one before. The oldest is 999,999 seconds back,
            // about 11.6 days, well inside the 30 days the page totals. With more rows the modulus
            // would keep them within 29 days.
            received.Value = now - (i % (29 * 86_400));
            // Gives AAA0000 to AAA0999 in turn, so each of the 1,000 codes gets 1,000 rows.
            code.Value = "AAA" + (i % 1000).ToString("D4", CultureInfo.InvariantCulture);
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Tied to the wording of the report page; the parentheses and the final dot are escaped
    /// because they are literal text.
    /// </summary>
    [GeneratedRegex(@"Events of the last 30 days \(UTC\): (\d+)\.")]
    private static partial Regex TotalLine();
}
