using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Zavo.Release.Building;
using Zavo.Release.Telemetry;
using Zavo.ReleaseServer.Adoption;
using Zavo.ReleaseServer.Logging;
using Zavo.ReleaseServer.Telemetry;
using Zavo.ReleaseServer.Tests.Fleet;
using Zavo.ReleaseServer.Tests.Publishing;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Telemetry;

/// <summary>The adoption counts in both stores, opened on a database of the version before them, and kept through a store outage.</summary>
public sealed class AdoptionStoreTests : IDisposable
{
    private static readonly DateTimeOffset Today = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    // The tables as the version before the adoption counts made them, with one event of release 4 in them.
    private const string OlderSchema = """
        CREATE TABLE events (id {0}, received BIGINT NOT NULL, build INTEGER NOT NULL, seq BIGINT NOT NULL,
            platform TEXT NOT NULL, step TEXT NOT NULL, code TEXT NOT NULL);
        CREATE INDEX events_received ON events (received);
        CREATE TABLE event_counts (day TEXT NOT NULL, code TEXT NOT NULL, build INTEGER NOT NULL, platform TEXT NOT NULL,
            seq BIGINT NOT NULL, shard INTEGER NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (day, code, build, platform, seq, shard));
        INSERT INTO events (received, build, seq, platform, step, code) VALUES (1773144000, 7, 4, 'Android', 'download', 'DOWNLOAD_FAIL');
        INSERT INTO event_counts VALUES ('2026-03-10', 'DOWNLOAD_FAIL', 7, 'Android', 4, 0, 1);
        """;

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-adoption-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public async Task AnOlderSqliteDatabaseGainsTheCountsOnOpen()
    {
        var database = Path.Combine(_work, "telemetry.db");
        using (var connection = new SqliteConnection("Data Source=" + database + ";Pooling=False"))
        {
            connection.Open();
            Execute(connection, string.Format(System.Globalization.CultureInfo.InvariantCulture, OlderSchema, "INTEGER PRIMARY KEY") + "PRAGMA user_version = 1;");
        }

        await using var store = new TelemetryStore(database);
        await CountsAddUpBesideTheEvents(store);
    }

    [FleetFact]
    public async Task AnOlderPostgresDatabaseGainsTheCountsOnFirstContact()
    {
        using var postgres = PostgresServer.Start();
        var connectionString = Stores.StoreAddress.Postgres("--telemetry-db", postgres.Address);
        await using (var source = NpgsqlDataSource.Create(connectionString))
        {
            await WaitForAsync(source);
            await using var connection = await source.OpenConnectionAsync();
            Execute(connection, string.Format(System.Globalization.CultureInfo.InvariantCulture, OlderSchema, "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"));
        }

        await using var store = new PostgresTelemetryStore(connectionString);
        await CountsAddUpBesideTheEvents(store);
    }

    [Fact]
    public async Task CountsGatheredWhileTheStoreIsDownAreStoredOnceItAnswers()
    {
        using var line = new PublishedLine();
        line.Publish(1);
        var descriptor = new FileInfo(Path.Combine(line.Root, ReleaseLayout.CodeEnvelope)).Length;
        await using var store = new FlakyStore(new TelemetryStore(Path.Combine(_work, "telemetry.db")));
        await using var counter = new AdoptionCounter(store, TimeProvider.System, NullLogger<AdoptionCounter>.Instance);

        counter.Completed(new ServedFile(line.Root, ReleaseLayout.CodeEnvelope, descriptor, ReachesEnd: true));
        counter.Completed(new ServedFile(line.Root, "GameData/not-in-the-release.json", 10, ReachesEnd: true));
        store.Down = true;
        await Assert.ThrowsAsync<TelemetryStoreUnavailableException>(() => counter.FlushAsync());
        counter.Completed(new ServedFile(line.Root, ReleaseLayout.CodeEnvelope, descriptor, ReachesEnd: true));
        store.Down = false;
        await counter.FlushAsync();

        var release = Assert.Single(await store.ReleasesAsync(DateTimeOffset.UtcNow));
        Assert.Equal(("Android", 1L, 2L, 0L, 0L), (release.Platform, release.Sequence, release.Descriptors, release.Code, release.Content));
    }

    // Two flushes into the same rows, beside the event the older version stored.
    private static async Task CountsAddUpBesideTheEvents(ITelemetryStore store)
    {
        await store.AddAdoptionAsync([new("2026-03-10", "Android", 4, AdoptionKind.Descriptor, 3), new("2026-03-10", "Android", 4, AdoptionKind.Code, 2)]);
        await store.AddAdoptionAsync([new("2026-03-10", "Android", 4, AdoptionKind.Descriptor, 1), new("2026-03-09", "Android", 4, AdoptionKind.Content, 5), new("2026-03-10", "iOS", 4, AdoptionKind.Code, 1)]);

        var releases = await store.ReleasesAsync(TelemetryPage.Since(Today));

        Assert.Equal([("Android", 4L), ("iOS", 4L)], releases.Select(r => (r.Platform, r.Sequence)));
        var android = releases[0];
        Assert.Equal((4L, 2L, 5L), (android.Descriptors, android.Code, android.Content));
        Assert.Equal([new ReleaseDay("2026-03-09", 0, 0, 5, 0), new ReleaseDay("2026-03-10", 4, 2, 0, 1)], android.Days);
        Assert.Equal([new TelemetryTally(HotTelemetryCodes.DownloadFail, 1)], android.Failures);
        Assert.Equal(1, (await store.ReportAsync(TelemetryPage.Since(Today))).Total);
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static async Task WaitForAsync(NpgsqlDataSource source)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (true)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync();
                return;
            }
            catch (NpgsqlException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>A store whose adoption writes fail while <see cref="Down"/> is set, as a store that does not answer.</summary>
    private sealed class FlakyStore(ITelemetryStore inner) : ITelemetryStore
    {
        public volatile bool Down;

        public Task AddAsync(IReadOnlyList<TelemetryEvent> events, DateTimeOffset received, CancellationToken cancellation = default) => inner.AddAsync(events, received, cancellation);

        public Task<TelemetryReport> ReportAsync(DateTimeOffset since, CancellationToken cancellation = default) => inner.ReportAsync(since, cancellation);

        public Task AddAdoptionAsync(IReadOnlyList<AdoptionCount> counts, CancellationToken cancellation = default) =>
            Down ? throw new TelemetryStoreUnavailableException("down") : inner.AddAdoptionAsync(counts, cancellation);

        public Task<IReadOnlyList<ReleaseActivity>> ReleasesAsync(DateTimeOffset since, CancellationToken cancellation = default) => inner.ReleasesAsync(since, cancellation);

        public Task<bool> IsReadyAsync(CancellationToken cancellation = default) => Task.FromResult(!Down);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
