using Microsoft.Data.Sqlite;
using Zavo.Release.Telemetry;
using Zavo.ReleaseServer.Adoption;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// Telemetry in an SQLite file (the one-machine default). Writes go through one connection, the report
/// through another: in WAL mode a report reads a snapshot and never holds up an insert. With one writer
/// there is no contention on the count rows, so every batch uses shard 0.
/// </summary>
public sealed class TelemetryStore : ITelemetryStore
{
    /// <summary>Event rows kept by default; the oldest go first, their counts stay.</summary>
    public const long DefaultMaxRows = 5_000_000;

    // The events table came first; version 1 added the running counts, filled once from the rows. The adoption
    // counts came later with nothing to fill: the schema's CREATE TABLE IF NOT EXISTS adds them on open.
    private const int SchemaVersion = 1;

    private readonly Lock _writeLock = new();
    private readonly Lock _readLock = new();
    private readonly SqliteConnection _writer;
    private readonly SqliteConnection _reader;
    private readonly long _maxRows;

    /// <summary>Opens (creating if needed) the database at <paramref name="databasePath"/>.</summary>
    public TelemetryStore(string databasePath, long maxRows = DefaultMaxRows)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRows, 1);
        _maxRows = maxRows;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        };
        _writer = new SqliteConnection(builder.ToString());
        _reader = new SqliteConnection(builder.ToString());
        try
        {
            _writer.Open();
            Execute("PRAGMA journal_mode=WAL;");
            // INTEGER PRIMARY KEY is the row id itself: rows are numbered in arrival order.
            Execute(TelemetrySql.Schema("INTEGER PRIMARY KEY"));
            Migrate();
            _reader.Open();
        }
        catch
        {
            _writer.Dispose();
            _reader.Dispose();
            throw;
        }
    }

    public Task AddAsync(IReadOnlyList<TelemetryEvent> events, DateTimeOffset received, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(events);
        lock (_writeLock)
        {
            Run(() =>
            {
                using var transaction = _writer.BeginTransaction();
                TelemetrySql.AddAsync(_writer, transaction, events, received, _maxRows, shard: 0, cancellation).GetAwaiter().GetResult();
                transaction.Commit();
            });
        }

        return Task.CompletedTask;
    }

    public Task<TelemetryReport> ReportAsync(DateTimeOffset since, CancellationToken cancellation = default)
    {
        lock (_readLock)
        {
            TelemetryReport? report = null;
            Run(() =>
            {
                using var snapshot = _reader.BeginTransaction(deferred: true);
                report = TelemetrySql.ReportAsync(_reader, since, cancellation).GetAwaiter().GetResult();
            });
            return Task.FromResult(report!);
        }
    }

    public Task AddAdoptionAsync(IReadOnlyList<AdoptionCount> counts, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(counts);
        lock (_writeLock)
        {
            Run(() =>
            {
                using var transaction = _writer.BeginTransaction();
                TelemetrySql.AddAdoptionAsync(_writer, transaction, counts, shard: 0, cancellation).GetAwaiter().GetResult();
                transaction.Commit();
            });
        }

        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<ReleaseActivity>> ReleasesAsync(DateTimeOffset since, CancellationToken cancellation = default)
    {
        lock (_readLock)
        {
            IReadOnlyList<ReleaseActivity>? releases = null;
            Run(() =>
            {
                using var snapshot = _reader.BeginTransaction(deferred: true);
                releases = TelemetrySql.ReleasesAsync(_reader, since, cancellation).GetAwaiter().GetResult();
            });
            return Task.FromResult(releases!);
        }
    }

    public Task<bool> IsReadyAsync(CancellationToken cancellation = default) => Task.FromResult(true);

    public ValueTask DisposeAsync()
    {
        _writer.Dispose();
        _reader.Dispose();
        return ValueTask.CompletedTask;
    }

    // SQLite's own failures (busy past the time-out, disk full, I/O errors) are the store not answering.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (SqliteException ex)
        {
            throw new TelemetryStoreUnavailableException("The telemetry database refused the operation: " + ex.Message, ex);
        }
    }

    private void Migrate()
    {
        using var version = _writer.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        if ((long)version.ExecuteScalar()! >= SchemaVersion)
        {
            return;
        }

        using var transaction = _writer.BeginTransaction();
        using var fill = _writer.CreateCommand();
        fill.Transaction = transaction;
        fill.CommandText = """
            INSERT INTO event_counts (day, code, build, platform, seq, shard, count)
            SELECT date(received, 'unixepoch'), code, build, platform, seq, 0, COUNT(*) FROM events
            GROUP BY 1, 2, 3, 4, 5;
            """;
        fill.ExecuteNonQuery();
        using var mark = _writer.CreateCommand();
        mark.Transaction = transaction;
        mark.CommandText = "PRAGMA user_version = 1;";
        mark.ExecuteNonQuery();
        transaction.Commit();
    }

    private void Execute(string sql)
    {
        using var command = _writer.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
