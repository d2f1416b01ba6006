using System.Net.Sockets;
using Npgsql;
using Zavo.Release.Telemetry;
using Zavo.ReleaseServer.Adoption;
using Zavo.ReleaseServer.Stores;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// Telemetry in PostgreSQL, shared by every instance of a fleet: the tables and statements of the SQLite
/// store, the report read from the counts by their primary key. The tables are made on first contact, so
/// the store may start before the database does.
/// </summary>
/// <remarks>
/// Posts that arrive together share one transaction (see <see cref="GroupCommit{T}"/>): each is answered
/// after the commit that holds it, and a commit that fails fails all of its posts, so a post is never
/// reported stored when it is not, while one durable commit covers many posts under load.
/// </remarks>
public sealed class PostgresTelemetryStore : ITelemetryStore
{
    // Count rows per group that concurrent writers spread over (see TelemetrySql).
    private const int Shards = 32;

    // One fixed number for the advisory lock that keeps instances from creating the tables at once.
    private const long SchemaLock = 0x7A61766F_74656C65;

    // Events one transaction takes at most (each event is five statement parameters, far below the 65,535 allowed).
    private const int MaxEventsPerCommit = 2000;

    // Transactions one instance keeps open at once: while one commits, the next gathers what arrives.
    private const int Writers = 4;

    private readonly NpgsqlDataSource _source;
    private readonly long _maxRows;
    private readonly SemaphoreSlim _schema = new(1, 1);
    private readonly GroupCommit<TelemetryPost> _writes;
    private volatile bool _ready;

    public PostgresTelemetryStore(string connectionString, long maxRows = TelemetryStore.DefaultMaxRows)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRows, 1);
        _source = NpgsqlDataSource.Create(connectionString);
        _maxRows = maxRows;
        _writes = new GroupCommit<TelemetryPost>(CommitAsync, post => post.Events.Count, MaxEventsPerCommit, Writers);
    }

    // A post stands in the queue until its commit ends, whether or not its caller still waits.
    public Task AddAsync(IReadOnlyList<TelemetryEvent> events, DateTimeOffset received, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(events);
        return events.Count == 0 ? Task.CompletedTask : _writes.SubmitAsync(new TelemetryPost(events, received));
    }

    public Task<TelemetryReport> ReportAsync(DateTimeOffset since, CancellationToken cancellation = default) =>
        SnapshotAsync(connection => TelemetrySql.ReportAsync(connection, since, cancellation), cancellation);

    public Task AddAdoptionAsync(IReadOnlyList<AdoptionCount> counts, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(counts);
        return RunAsync(
            async connection =>
            {
                await using var transaction = await connection.BeginTransactionAsync(cancellation);
                await TelemetrySql.AddAdoptionAsync(connection, transaction, counts, Random.Shared.Next(Shards), cancellation);
                await transaction.CommitAsync(cancellation);
                return true;
            },
            cancellation);
    }

    public Task<IReadOnlyList<ReleaseActivity>> ReleasesAsync(DateTimeOffset since, CancellationToken cancellation = default) =>
        SnapshotAsync(connection => TelemetrySql.ReleasesAsync(connection, since, cancellation), cancellation);

    // One snapshot for every query of a read; a reader never blocks a writer here.
    private Task<T> SnapshotAsync<T>(Func<NpgsqlConnection, Task<T>> read, CancellationToken cancellation) =>
        RunAsync(
            async connection =>
            {
                await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellation);
                var result = await read(connection);
                await transaction.CommitAsync(cancellation);
                return result;
            },
            cancellation);

    public async Task<bool> IsReadyAsync(CancellationToken cancellation = default)
    {
        try
        {
            return await RunAsync(
                async connection =>
                {
                    await using var ping = connection.CreateCommand();
                    ping.CommandText = "SELECT 1;";
                    await ping.ExecuteScalarAsync(cancellation);
                    return true;
                },
                cancellation);
        }
        catch (TelemetryStoreUnavailableException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writes.DisposeAsync();
        await _source.DisposeAsync();
        _schema.Dispose();
    }

    // The server gone, starting, shutting down, out of connections or out of room; a refused statement
    // (a fault of this code) is raised as it is.
    private static bool IsUnavailable(Exception ex) => ex switch
    {
        PostgresException refused => refused.SqlState.StartsWith("08", StringComparison.Ordinal)
            || refused.SqlState.StartsWith("53", StringComparison.Ordinal)
            || refused.SqlState.StartsWith("57", StringComparison.Ordinal),
        NpgsqlException or SocketException or TimeoutException or IOException => true,
        InvalidOperationException => ex.InnerException is NpgsqlException,
        _ => false,
    };

    private Task CommitAsync(IReadOnlyList<TelemetryPost> posts) =>
        RunAsync(
            async connection =>
            {
                await using var transaction = await connection.BeginTransactionAsync();
                await TelemetrySql.AddAsync(connection, transaction, posts, _maxRows, Random.Shared.Next(Shards), CancellationToken.None);
                await transaction.CommitAsync();
                return true;
            },
            CancellationToken.None);

    private async Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancellation)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellation);
            if (!_ready)
            {
                await EnsureSchemaAsync(connection, cancellation);
            }

            return await work(connection);
        }
        catch (Exception ex) when (IsUnavailable(ex))
        {
            throw new TelemetryStoreUnavailableException("PostgreSQL did not answer: " + ex.Message, ex);
        }
    }

    private async Task EnsureSchemaAsync(NpgsqlConnection connection, CancellationToken cancellation)
    {
        await _schema.WaitAsync(cancellation);
        try
        {
            if (_ready)
            {
                return;
            }

            await using var transaction = await connection.BeginTransactionAsync(cancellation);
            await using var create = connection.CreateCommand();
            create.Transaction = transaction;
            create.CommandText = $"SELECT pg_advisory_xact_lock({SchemaLock});" + TelemetrySql.Schema("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");
            await create.ExecuteNonQueryAsync(cancellation);
            await transaction.CommitAsync(cancellation);
            _ready = true;
        }
        finally
        {
            _schema.Release();
        }
    }
}
