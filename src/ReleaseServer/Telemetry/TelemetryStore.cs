using Microsoft.Data.Sqlite;
using Zavo.Shell.Policy;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>Telemetry events in an SQLite file, one row per event with the time it arrived.</summary>
public sealed class TelemetryStore : IDisposable
{
    /// <summary>Most rows the report reads; older groups beyond it are left out of the page, not lost.</summary>
    public const int MaxReportRows = 2000;

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    /// <summary>Opens (creating if needed) the database at <paramref name="databasePath"/>.</summary>
    public TelemetryStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY,
                received INTEGER NOT NULL,
                build INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                platform TEXT NOT NULL,
                step TEXT NOT NULL,
                code TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_received ON events (received);
            """);
    }

    /// <summary>Stores <paramref name="events"/>, all or none, as received at <paramref name="received"/>.</summary>
    public void Add(IReadOnlyList<HotTelemetryEvent> events, DateTimeOffset received)
    {
        ArgumentNullException.ThrowIfNull(events);
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO events (received, build, seq, platform, step, code) VALUES ($received, $build, $seq, $platform, $step, $code);";
            insert.Parameters.AddWithValue("$received", received.ToUnixTimeSeconds());
            var build = insert.Parameters.Add("$build", SqliteType.Integer);
            var seq = insert.Parameters.Add("$seq", SqliteType.Integer);
            var platform = insert.Parameters.Add("$platform", SqliteType.Text);
            var step = insert.Parameters.Add("$step", SqliteType.Text);
            var code = insert.Parameters.Add("$code", SqliteType.Text);
            foreach (var e in events)
            {
                build.Value = e.Build;
                seq.Value = e.Sequence;
                platform.Value = e.Platform;
                step.Value = e.Step;
                code.Value = e.Code;
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    /// <summary>Events per day, code, build and platform since <paramref name="since"/>, newest day first.</summary>
    public IReadOnlyList<TelemetryCount> CountsSince(DateTimeOffset since)
    {
        lock (_lock)
        {
            using var query = _connection.CreateCommand();
            query.CommandText = """
                SELECT date(received, 'unixepoch') AS day, code, build, platform, COUNT(*)
                FROM events WHERE received >= $since
                GROUP BY day, code, build, platform
                ORDER BY day DESC, code, build, platform
                LIMIT $limit;
                """;
            query.Parameters.AddWithValue("$since", since.ToUnixTimeSeconds());
            query.Parameters.AddWithValue("$limit", MaxReportRows);
            using var reader = query.ExecuteReader();
            var counts = new List<TelemetryCount>();
            while (reader.Read())
            {
                counts.Add(new TelemetryCount(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4)));
            }

            return counts;
        }
    }

    public void Dispose() => _connection.Dispose();

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
