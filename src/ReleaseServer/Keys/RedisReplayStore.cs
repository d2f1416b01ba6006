using StackExchange.Redis;

namespace Zavo.ReleaseServer.Keys;

/// <summary>
/// The replay window shared by every instance of a fleet: each nonce is one Redis key set only if absent
/// (SET NX) with the rest of its window as expiry, so a replay to any instance within the window is
/// refused. Fails closed: when Redis does not answer, or refuses the write (its memory cap reached under
/// "noeviction"), no nonce is recorded and no key is handed out.
/// </summary>
/// <remarks>
/// Run Redis with the append-only file synced on every write ("appendfsync always"), so a nonce it
/// acknowledged survives a Redis restart, and with "maxmemory-policy noeviction", so live nonces are
/// never dropped to make room. The connection reconnects by itself; until then every request answers 503.
/// </remarks>
public sealed class RedisReplayStore : IReplayStore, IAsyncDisposable
{
    private const string KeyPrefix = "zavo:nonce:";

    private readonly ConnectionMultiplexer _redis;

    private RedisReplayStore(ConnectionMultiplexer redis) => _redis = redis;

    /// <summary>Connects to <paramref name="endpoint"/> ("host:port"); returns at once even when Redis is not up yet.</summary>
    public static async Task<RedisReplayStore> ConnectAsync(string endpoint)
    {
        ArgumentException.ThrowIfNullOrEmpty(endpoint);
        var options = new ConfigurationOptions
        {
            EndPoints = { endpoint },
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 1000,
            AsyncTimeout = 1000,
            ConnectRetry = 1,
            KeepAlive = 10,
            ClientName = "zavo-server",

            // A command queued while disconnected would run later against a window that may have moved on.
            BacklogPolicy = BacklogPolicy.FailFast,
        };
        return new RedisReplayStore(await ConnectionMultiplexer.ConnectAsync(options));
    }

    public async ValueTask<NonceOutcome> TryRecordAsync(string nonce, long expiresUnix, long nowUnix)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        // Whole seconds as the window counts them, and one more so rounding never shortens it.
        var lifetime = TimeSpan.FromSeconds(Math.Max(1, expiresUnix - nowUnix + 1));
        try
        {
            var recorded = await _redis.GetDatabase().StringSetAsync(KeyPrefix + nonce, 1, lifetime, When.NotExists);
            return recorded ? NonceOutcome.Fresh : NonceOutcome.Replayed;
        }
        catch (RedisServerException ex) when (ex.Message.StartsWith("OOM", StringComparison.Ordinal))
        {
            // Redis answers but is at its memory cap: full of live nonces, as the in-memory cache can be.
            return NonceOutcome.Full;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return NonceOutcome.Unavailable;
        }
    }

    public async ValueTask<bool> IsReadyAsync()
    {
        try
        {
            await _redis.GetDatabase().PingAsync();
            return true;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}
