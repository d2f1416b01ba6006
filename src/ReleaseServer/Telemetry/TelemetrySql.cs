/*
 * Writes telemetry batches and adoption counts on a connection and transaction the caller owns,
 * and builds the two reports from the running counts. A batch goes through three steps in order:
 * insert the event rows, fold the same events into event_counts, then drop the oldest event rows.
 * Adoption counts are folded into release_counts in the same way. The reports read the count
 * tables and not the event rows, so dropping old rows leaves their figures unchanged. The class
 * keeps no state; Schema must have run on the database first, and Day gives writers and readers
 * the same day text to match on.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Zavo.Release.Telemetry;
using Zavo.ReleaseServer.Adoption;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// The statements both telemetry stores run, in the SQL their engines share. The tables:
/// events (id, received Unix seconds, build, seq, platform, step, code) and
/// event_counts (day "yyyy-MM-dd", code, build, platform, seq, shard, count), keyed by all but count, and
/// release_counts (day, platform, seq, kind, shard, count): the server's own adoption counts per release.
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
        CREATE TABLE IF NOT EXISTS release_counts (
            day TEXT NOT NULL,
            platform TEXT NOT NULL,
            seq BIGINT NOT NULL,
            kind TEXT NOT NULL,
            shard INTEGER NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (day, platform, seq, kind, shard));
        """;

    /// <summary>Adds <paramref name="counts"/> to the adoption count rows of <paramref name="shard"/>.</summary>
    public static async Task AddAdoptionAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<AdoptionCount> counts, int shard, CancellationToken cancellation)
    {
        // An empty list would leave the INSERT ending at VALUES with no tuple, which is not valid
        // SQL.
        if (counts.Count == 0)
        {
            return;
        }

        // Summed per key and in key order, so concurrent flushes lock shared rows in one order and never deadlock.
        var rows = counts.GroupBy(c => (c.Day, c.Platform, c.Sequence, Kind: AdoptionCount.NameOf(c.Kind)))
            .Select(g => (g.Key, Count: g.Sum(c => c.Count)))
            .OrderBy(r => r.Key.Day, StringComparer.Ordinal)
            .ThenBy(r => r.Key.Platform, StringComparer.Ordinal)
            .ThenBy(r => r.Key.Sequence)
            .ThenBy(r => r.Key.Kind, StringComparer.Ordinal)
            .ToList();
        await using var upsert = connection.CreateCommand();
        // The command only joins the caller's transaction; nothing is committed here, so the
        // counts become visible when the caller commits.
        upsert.Transaction = transaction;
        var values = new StringBuilder("INSERT INTO release_counts (day, platform, seq, kind, shard, count) VALUES ");
        // One shard parameter serves all tuples, since a call writes to a single shard.
        Add(upsert, "@shard", shard);
        for (var i = 0; i < rows.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            values.Append(i == 0 ? string.Empty : ", ").Append($"(@d{n}, @p{n}, @s{n}, @k{n}, @shard, @n{n})");
            Add(upsert, "@d" + n, rows[i].Key.Day);
            Add(upsert, "@p" + n, rows[i].Key.Platform);
            Add(upsert, "@s" + n, rows[i].Key.Sequence);
            Add(upsert, "@k" + n, rows[i].Key.Kind);
            Add(upsert, "@n" + n, rows[i].Count);
        }

        // Here excluded.count is the count this statement brought along: a stored 5 and an
        // incoming 3 become 8. The addition happens inside the database, so no earlier read is
        // needed. The grouping above also ensures that a key occurs once per statement, so no
        // tuple conflicts with another one beside it.
        upsert.CommandText = values
            .Append(" ON CONFLICT (day, platform, seq, kind, shard) DO UPDATE SET count = release_counts.count + excluded.count;")
            .ToString();
        await upsert.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>
    /// Each release's adoption counts and telemetry events since <paramref name="since"/>'s day, newest sequence
    /// first: every release the server counted, then, up to <see cref="ReleaseActivity.MaxReleases"/>, those only
    /// telemetry names, busiest first (a client sends any sequence it likes, so those never push out counted ones).
    /// </summary>
    public static async Task<IReadOnlyList<ReleaseActivity>> ReleasesAsync(DbConnection connection, DateTimeOffset since, CancellationToken cancellation)
    {
        // Rows are keyed by day, so the whole first day counts even when the given time is late in
        // it. Day text has a fixed width with the year first, so comparing it as text in SQL
        // orders it like dates.
        var from = Day(since);
        var limit = ReleaseActivity.MaxReleases.ToString(CultureInfo.InvariantCulture);
        var chosen = new List<(string Platform, long Sequence)>();
        // Counted releases come first and may fill the whole limit; beyond it, the lowest
        // sequences are the ones left out.
        await ReadAsync(connection, from, $"SELECT platform, seq FROM release_counts WHERE day >= @from GROUP BY platform, seq ORDER BY seq DESC, platform LIMIT {limit};",
            r => chosen.Add((r.GetString(0), r.GetInt64(1))), cancellation);
        // The same limit is enough here although some rows may repeat counted releases. With a
        // limit of 10 and 4 releases already chosen, at most 4 of the 10 rows are repeats, which
        // leaves 6 to fill the 6 free places.
        await ReadAsync(connection, from, $"SELECT platform, seq FROM event_counts WHERE day >= @from GROUP BY platform, seq ORDER BY SUM(count) DESC, seq DESC, platform LIMIT {limit};",
            r =>
            {
                if (chosen.Count < ReleaseActivity.MaxReleases && !chosen.Contains((r.GetString(0), r.GetInt64(1))))
                {
                    chosen.Add((r.GetString(0), r.GetInt64(1)));
                }
            },
            cancellation);
        // Without a release the IN lists below would be empty, which is not valid SQL in every
        // engine.
        if (chosen.Count == 0)
        {
            return [];
        }

        // The queries below filter by sequence alone, so they also return pairs that were not
        // chosen: choosing (a, 7) and (b, 8) brings back (a, 8) too if it has counts. This set
        // drops those pairs as the rows are read.
        var wanted = chosen.ToHashSet();
        // Sequences are 64-bit integers, so they are written into the SQL as plain digits. Two
        // platforms can share a sequence, hence Distinct.
        var sequences = string.Join(", ", chosen.Select(c => c.Sequence).Distinct().Select(s => s.ToString(CultureInfo.InvariantCulture)));
        var days = new Dictionary<(string Platform, long Sequence), SortedDictionary<string, long[]>>();
        var failures = new Dictionary<(string Platform, long Sequence), Dictionary<string, long>>();
        // Finds or creates the four counters of one release and day. Slots 0 to 2 hold the
        // adoption kinds, indexed by the numeric value of the kind, and slot 3 holds the telemetry
        // events. The kind values must therefore stay within 0 to 2 and in the order ReleaseDay
        // takes them below. The returned array is the stored one, so callers add to it in place.
        long[] DayOf((string, long) release, string day)
        {
            if (!days.TryGetValue(release, out var perDay))
            {
                days[release] = perDay = new SortedDictionary<string, long[]>(StringComparer.Ordinal);
            }

            if (!perDay.TryGetValue(day, out var row))
            {
                perDay[day] = row = new long[4];
            }

            return row;
        }

        await ReadAsync(connection, from, $"SELECT platform, seq, kind, day, CAST(SUM(count) AS BIGINT) FROM release_counts WHERE day >= @from AND seq IN ({sequences}) GROUP BY platform, seq, kind, day;",
            r =>
            {
                var release = (r.GetString(0), r.GetInt64(1));
                // A stored kind name that KindOf does not recognise gives null, and its row is
                // left out of the counts.
                if (wanted.Contains(release) && AdoptionCount.KindOf(r.GetString(2)) is { } kind)
                {
                    DayOf(release, r.GetString(3))[(int)kind] += r.GetInt64(4);
                }
            },
            cancellation);
        await ReadAsync(connection, from, $"SELECT platform, seq, code, day, CAST(SUM(count) AS BIGINT) FROM event_counts WHERE day >= @from AND seq IN ({sequences}) GROUP BY platform, seq, code, day;",
            r =>
            {
                var release = (r.GetString(0), r.GetInt64(1));
                if (!wanted.Contains(release))
                {
                    return;
                }

                // Each row feeds two totals: the day's events over all codes here, and the code's
                // events over all days below.
                DayOf(release, r.GetString(3))[3] += r.GetInt64(4);
                if (!failures.TryGetValue(release, out var codes))
                {
                    failures[release] = codes = new Dictionary<string, long>(StringComparer.Ordinal);
                }

                // The query also groups by day, so a code comes back once per day and is summed
                // here: 2 events on one day and 3 on the next give 5.
                codes[r.GetString(2)] = codes.GetValueOrDefault(r.GetString(2)) + r.GetInt64(4);
            },
            cancellation);

        // The selection order, counted releases first and then the busiest, only decided who got a
        // place; the result is sorted afresh by sequence, then platform.
        return [.. chosen.OrderByDescending(c => c.Sequence).ThenBy(c => c.Platform, StringComparer.Ordinal).Select(release =>
        {
            // Days come out oldest first because the dictionary sorts their text ordinally. A day
            // with neither adoption counts nor events has no entry, rather than one of zeros. A
            // chosen release without rows gets empty lists.
            var perDay = days.GetValueOrDefault(release)?.Select(d => new ReleaseDay(d.Key, d.Value[0], d.Value[1], d.Value[2], d.Value[3])).ToList() ?? [];
            var codes = failures.GetValueOrDefault(release)?.Select(c => new TelemetryTally(c.Key, c.Value))
                .OrderByDescending(c => c.Count).ThenBy(c => c.Key, StringComparer.Ordinal).ToList() ?? [];
            return new ReleaseActivity(release.Platform, release.Sequence, perDay.Sum(d => d.Descriptors), perDay.Sum(d => d.Code), perDay.Sum(d => d.Content), codes, perDay);
        })];
    }

    private static async Task ReadAsync(DbConnection connection, string from, string sql, Action<DbDataReader> row, CancellationToken cancellation)
    {
        await using var query = connection.CreateCommand();
        query.CommandText = sql;
        Add(query, "@from", from);
        await using var reader = await query.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            row(reader);
        }
    }

    /// <summary>
    /// Writes one batch: its rows in one statement, its counts added up per group into count rows of
    /// <paramref name="shard"/>, and the oldest rows beyond <paramref name="maxRows"/> dropped (their counts stay).
    /// </summary>
    public static Task AddAsync(
        DbConnection connection,
        DbTransaction transaction,
        IReadOnlyList<TelemetryEvent> events,
        DateTimeOffset received,
        long maxRows,
        int shard,
        CancellationToken cancellation) =>
        AddAsync(connection, transaction, [new TelemetryPost(events, received)], maxRows, shard, cancellation);

    /// <summary>Writes several posts in the same way as one batch, each event with the time its own post arrived.</summary>
    public static async Task AddAsync(
        DbConnection connection,
        DbTransaction transaction,
        IReadOnlyList<TelemetryPost> posts,
        long maxRows,
        int shard,
        CancellationToken cancellation)
    {
        // Each event takes the arrival time of its own post, so a batch that spans midnight UTC is
        // counted under two days. Posts without events contribute nothing.
        var rows = posts.SelectMany(p => p.Events.Select(e => (Received: p.Received.ToUnixTimeSeconds(), Day: Day(p.Received), Event: e))).ToList();
        if (rows.Count == 0)
        {
            return;
        }

        await using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            var sql = new StringBuilder("INSERT INTO events (received, build, seq, platform, step, code) VALUES ");
            var times = new Dictionary<long, string>();
            for (var i = 0; i < rows.Count; i++)
            {
                var (at, _, e) = rows[i];
                var n = i.ToString(CultureInfo.InvariantCulture);
                if (!times.TryGetValue(at, out var time))
                {
                    time = "@r" + times.Count.ToString(CultureInfo.InvariantCulture);
                    times.Add(at, time);
                    Add(insert, time, at);
                }

                sql.Append(i == 0 ? string.Empty : ", ").Append($"({time}, @b{n}, @s{n}, @p{n}, @t{n}, @c{n})");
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
        var groups = rows.GroupBy(r => (r.Day, r.Event.Code, r.Event.Build, r.Event.Platform, r.Event.Sequence))
            .OrderBy(g => g.Key.Day, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Code, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Build)
            .ThenBy(g => g.Key.Platform, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Sequence)
            .ToList();
        await using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        var values = new StringBuilder("INSERT INTO event_counts (day, code, build, platform, seq, shard, count) VALUES ");
        Add(upsert, "@shard", shard);
        for (var i = 0; i < groups.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            values.Append(i == 0 ? string.Empty : ", ").Append($"(@d{n}, @c{n}, @b{n}, @p{n}, @s{n}, @shard, @n{n})");
            Add(upsert, "@d" + n, groups[i].Key.Day);
            Add(upsert, "@c" + n, groups[i].Key.Code);
            Add(upsert, "@b" + n, groups[i].Key.Build);
            Add(upsert, "@p" + n, groups[i].Key.Platform);
            Add(upsert, "@s" + n, groups[i].Key.Sequence);
            // Cast to long so that the value is bound as a 64-bit integer, like the BIGINT column
            // it is added to.
            Add(upsert, "@n" + n, (long)groups[i].Count());
        }

        // Adds to the stored count of the same key and shard, or creates the row if this is the
        // first batch to reach it.
        upsert.CommandText = values
            .Append(" ON CONFLICT (day, code, build, platform, seq, shard) DO UPDATE SET count = event_counts.count + excluded.count;")
            .ToString();
        await upsert.ExecuteNonQueryAsync(cancellation);

        // Both lookups run on the primary key, so the bound costs little per batch.
        await using var trim = connection.CreateCommand();
        trim.Transaction = transaction;
        // Runs after the insert, so the new rows count towards the bound. With a highest id of
        // 1200 and 1000 to keep, ids up to 200 go and 201 to 1200 stay. While the highest id is no
        // more than the bound, nothing matches. The bound is on ids, so gaps in the numbering
        // leave fewer rows than that.
        trim.CommandText = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - @keep;";
        Add(trim, "@keep", maxRows);
        await trim.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>Reads the report from the counts alone.</summary>
    public static async Task<TelemetryReport> ReportAsync(DbConnection connection, DateTimeOffset since, CancellationToken cancellation)
    {
        // The report takes several statements, and its parts agree with each other only if the
        // caller holds one snapshot across them, as TelemetryStore does with its read transaction.
        var from = Day(since);
        // The cast is needed because SUM over BIGINT can yield a wider type in some engines, while
        // the rows are read with GetInt64.
        var days = await TalliesAsync(
            connection, from, "SELECT day, CAST(SUM(count) AS BIGINT) FROM event_counts WHERE day >= @from GROUP BY day ORDER BY day;", cancellation);
        // Equal counts are ordered by code, so the cut at the limit falls the same way each time.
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
            // Sequence and shard are not in the grouping, so the counts of several releases and
            // shards merge into one row.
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
            // Uses the same grouping as the row query but no limit, so the difference is what the
            // list leaves out: 2500 groups give 2000 rows and 500 unlisted.
            query.CommandText = "SELECT COUNT(*) FROM (SELECT 1 AS g FROM event_counts WHERE day >= @from GROUP BY day, code, build, platform) AS grouped;";
            Add(query, "@from", from);
            groups = Convert.ToInt64(await query.ExecuteScalarAsync(cancellation), CultureInfo.InvariantCulture);
        }

        // The total is summed from the days because that list has no limit; summing the codes or
        // rows would miss what their limits cut off.
        return new TelemetryReport(days.Sum(d => d.Count), days, codes, dayCodes, rows, groups);
    }

    /// <summary>The UTC day of <paramref name="time"/> as the counts key it.</summary>
    public static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The statement must return a text key first and a 64-bit count second; the list keeps the
    /// order of the query.
    /// </summary>
    private static async Task<List<TelemetryTally>> TalliesAsync(DbConnection connection, string from, string sql, CancellationToken cancellation)
    {
        var tallies = new List<TelemetryTally>();
        await ReadAsync(connection, from, sql, r => tallies.Add(new TelemetryTally(r.GetString(0), r.GetInt64(1))), cancellation);
        return tallies;
    }

    /// <summary>
    /// The value is bound as it stands, and its runtime type tells the provider which database type
    /// to send.
    /// </summary>
    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
