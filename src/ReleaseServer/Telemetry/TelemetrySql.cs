using System.Data.Common;
using System.Globalization;
using System.Text;
using Zavo.Release.Telemetry;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// The statements both telemetry stores run, in the SQL their engines share. The tables:
/// events (id, received Unix seconds, build, seq, platform, step, code) and
/// event_counts (day "yyyy-MM-dd", code, build, platform, seq, shard, count), keyed by all but count.
/// </summary>
/// <remarks>
/// Most events of a day share a few groups, so one count row per group would have every writer wait for
/// the row lock of the one before it, commit included. A writer adds to one of several shard rows of a
/// group instead; the report sums them.
/// </remarks>
internal static class TelemetrySql
{
    /// <summary>The tables and the index, created where missing; <paramref name="idColumn"/> is the engine's own growing key.</summary>
    public static string Schema(string idColumn) => $"""
        CREATE TABLE IF NOT EXISTS events (
            id {idColumn},
            received BIGINT NOT NULL,
            build INTEGER NOT NULL,
            seq BIGINT NOT NULL,
            platform TEXT NOT NULL,
            step TEXT NOT NULL,
            code TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS events_received ON events (received);
        CREATE TABLE IF NOT EXISTS event_counts (
            day TEXT NOT NULL,
            code TEXT NOT NULL,
            build INTEGER NOT NULL,
            platform TEXT NOT NULL,
            seq BIGINT NOT NULL,
            shard INTEGER NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (day, code, build, platform, seq, shard));
        """;

    /// <summary>
    /// Writes one batch: its rows in one statement, its counts added up per group into count rows of
    /// <paramref name="shard"/>, and the oldest rows beyond <paramref name="maxRows"/> dropped (their counts stay).
    /// </summary>
    public static async Task AddAsync(
        DbConnection connection,
        DbTransaction transaction,
        IReadOnlyList<TelemetryEvent> events,
        DateTimeOffset received,
        long maxRows,
        int shard,
        CancellationToken cancellation)
    {
        if (events.Count == 0)
        {
            return;
        }

        await using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            var sql = new StringBuilder("INSERT INTO events (received, build, seq, platform, step, code) VALUES ");
            Add(insert, "@received", received.ToUnixTimeSeconds());
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var n = i.ToString(CultureInfo.InvariantCulture);
                sql.Append(i == 0 ? string.Empty : ", ").Append($"(@received, @b{n}, @s{n}, @p{n}, @t{n}, @c{n})");
                Add(insert, "@b" + n, e.Build);
                Add(insert, "@s" + n, e.Sequence);
                Add(insert, "@p" + n, e.Platform);
                Add(insert, "@t" + n, e.Step);
                Add(insert, "@c" + n, e.Code);
            }

            insert.CommandText = sql.Append(';').ToString();
            await insert.ExecuteNonQueryAsync(cancellation);
        }

        // In key order, so concurrent batches lock shared count rows in the same order and never deadlock.
        var groups = events.GroupBy(e => (e.Code, e.Build, e.Platform, e.Sequence))
            .OrderBy(g => g.Key.Code, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Build)
            .ThenBy(g => g.Key.Platform, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Sequence)
            .ToList();
        await using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        var values = new StringBuilder("INSERT INTO event_counts (day, code, build, platform, seq, shard, count) VALUES ");
        Add(upsert, "@day", Day(received));
        Add(upsert, "@shard", shard);
        for (var i = 0; i < groups.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            values.Append(i == 0 ? string.Empty : ", ").Append($"(@day, @c{n}, @b{n}, @p{n}, @s{n}, @shard, @n{n})");
            Add(upsert, "@c" + n, groups[i].Key.Code);
            Add(upsert, "@b" + n, groups[i].Key.Build);
            Add(upsert, "@p" + n, groups[i].Key.Platform);
            Add(upsert, "@s" + n, groups[i].Key.Sequence);
            Add(upsert, "@n" + n, (long)groups[i].Count());
        }

        upsert.CommandText = values
            .Append(" ON CONFLICT (day, code, build, platform, seq, shard) DO UPDATE SET count = event_counts.count + excluded.count;")
            .ToString();
        await upsert.ExecuteNonQueryAsync(cancellation);

        // Both lookups run on the primary key, so the bound costs little per batch.
        await using var trim = connection.CreateCommand();
        trim.Transaction = transaction;
        trim.CommandText = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - @keep;";
        Add(trim, "@keep", maxRows);
        await trim.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>Reads the report from the counts alone.</summary>
    public static async Task<TelemetryReport> ReportAsync(DbConnection connection, DateTimeOffset since, CancellationToken cancellation)
    {
        var from = Day(since);
        var days = await TalliesAsync(
            connection, from, "SELECT day, CAST(SUM(count) AS BIGINT) FROM event_counts WHERE day >= @from GROUP BY day ORDER BY day;", cancellation);
        var codes = await TalliesAsync(
            connection,
            from,
            "SELECT code, CAST(SUM(count) AS BIGINT) AS n FROM event_counts WHERE day >= @from GROUP BY code ORDER BY n DESC, code LIMIT "
                + TelemetryReport.MaxCodes.ToString(CultureInfo.InvariantCulture) + ";",
            cancellation);

        var dayCodes = new List<TelemetryDayCode>();
        if (codes.Count > 0)
        {
            await using var query = connection.CreateCommand();
            var names = string.Join(", ", codes.Select((_, i) => "@k" + i.ToString(CultureInfo.InvariantCulture)));
            query.CommandText = $"SELECT day, code, CAST(SUM(count) AS BIGINT) FROM event_counts WHERE day >= @from AND code IN ({names}) GROUP BY day, code ORDER BY day, code;";
            Add(query, "@from", from);
            for (var i = 0; i < codes.Count; i++)
            {
                Add(query, "@k" + i.ToString(CultureInfo.InvariantCulture), codes[i].Key);
            }

            await using var reader = await query.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                dayCodes.Add(new TelemetryDayCode(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }
        }

        var rows = new List<TelemetryCount>();
        await using (var query = connection.CreateCommand())
        {
            query.CommandText = """
                SELECT day, code, build, platform, CAST(SUM(count) AS BIGINT) AS n FROM event_counts WHERE day >= @from
                GROUP BY day, code, build, platform
                ORDER BY n DESC, day DESC, code, build, platform
                LIMIT @limit;
                """;
            Add(query, "@from", from);
            Add(query, "@limit", (long)TelemetryReport.MaxRows);
            await using var reader = await query.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                rows.Add(new TelemetryCount(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4)));
            }
        }

        long groups;
        await using (var query = connection.CreateCommand())
        {
            query.CommandText = "SELECT COUNT(*) FROM (SELECT 1 AS g FROM event_counts WHERE day >= @from GROUP BY day, code, build, platform) AS grouped;";
            Add(query, "@from", from);
            groups = Convert.ToInt64(await query.ExecuteScalarAsync(cancellation), CultureInfo.InvariantCulture);
        }

        return new TelemetryReport(days.Sum(d => d.Count), days, codes, dayCodes, rows, groups);
    }

    /// <summary>The UTC day of <paramref name="time"/> as the counts key it.</summary>
    public static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static async Task<List<TelemetryTally>> TalliesAsync(DbConnection connection, string from, string sql, CancellationToken cancellation)
    {
        await using var query = connection.CreateCommand();
        query.CommandText = sql;
        Add(query, "@from", from);
        await using var reader = await query.ExecuteReaderAsync(cancellation);
        var tallies = new List<TelemetryTally>();
        while (await reader.ReadAsync(cancellation))
        {
            tallies.Add(new TelemetryTally(reader.GetString(0), reader.GetInt64(1)));
        }

        return tallies;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
