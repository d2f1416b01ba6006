/*
 * Exercises the recording of key request nonces in a real Redis used by more than one server
 * instance. A key query is sent once and then repeated: the first answer should be 200, a repeat
 * 409, and 503 while Redis cannot be reached. The tests vary what happens in between, such as a
 * restarted instance, a crash of Redis under load, or Redis starting after the instance. One test
 * talks to the store class directly to see its outcome when Redis has no memory left.
 */
using System.Collections.Concurrent;
using System.Net;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Fleet;

/// <summary>The key service's replay window in a real Redis shared by several instances.</summary>
public sealed class RedisReplayStoreTests : IDisposable
{
    private readonly FleetInstance _fleet = new();

    public void Dispose() => _fleet.Dispose();

    [FleetFact]
    public async Task AReplayToAnotherInstanceOrAfterARestartIsRefused()
    {
        using var redis = RedisServer.Start(Path.Combine(_fleet.Work, "redis"));
        // Not declared with await using, because the test disposes this instance halfway through
        // to imitate a restart.
        var first = await _fleet.StartAsync(redis.Address, null);
        await using var second = await _fleet.StartAsync(redis.Address, null);
        var query = _fleet.KeyQuery();

        Assert.Equal(HttpStatusCode.OK, await Status(first, query));
        Assert.Equal(HttpStatusCode.Conflict, await Status(second, query));

        await first.DisposeAsync();
        await using var restarted = await _fleet.StartAsync(redis.Address, null);
        // The restarted instance has never seen this query itself, so the refusal must come from
        // what Redis kept.
        Assert.Equal(HttpStatusCode.Conflict, await Status(restarted, query));
        // A new query still gets a key, which shows that the restarted instance does not simply
        // refuse everything.
        Assert.Equal(HttpStatusCode.OK, await Status(restarted, _fleet.KeyQuery()));
    }

    [FleetFact]
    public async Task ARedisCrashUnderLoadHandsOutNoKeyWhoseNonceItForgot()
    {
        using var redis = RedisServer.Start(Path.Combine(_fleet.Work, "redis"));
        await using var first = await _fleet.StartAsync(redis.Address, null);
        await using var second = await _fleet.StartAsync(redis.Address, null);
        var answered = new ConcurrentBag<(string Query, HttpStatusCode Status)>();
        using var stop = new CancellationTokenSource();
        // Eight loops, the even ones on the first instance and the odd ones on the second. Each
        // request uses a fresh query, so a 409 during the load would be wrong and fails the check
        // on statuses below.
        var load = Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
        {
            var host = i % 2 == 0 ? first : second;
            while (!stop.IsCancellationRequested)
            {
                var query = _fleet.KeyQuery();
                answered.Add((query, await Status(host, query)));
            }
        })).ToList();

        // Half a second of normal load, one second without Redis, then half a second more once
        // both instances are ready, so answers are gathered before, during and after the crash.
        await Task.Delay(500);
        redis.Crash();
        await Task.Delay(1000);
        redis.Resume();
        await WaitReady(first);
        await WaitReady(second);
        await Task.Delay(500);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        Assert.All(answered, a => Assert.Contains(a.Status, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        // Without at least one 503 the load would have missed the outage, and the test would show
        // nothing about it.
        Assert.Contains(answered, a => a.Status == HttpStatusCode.ServiceUnavailable);
        var handedOut = answered.Where(a => a.Status == HttpStatusCode.OK).Select(a => a.Query).ToList();
        Assert.NotEmpty(handedOut);

        // Every key handed out, before the crash or after, had its nonce recorded: each replay is refused. The
        // client's connection may still be finding Redis again after the restart; while it answers 503 (no key,
        // nothing recorded) the same replay is asked again.
        foreach (var query in handedOut)
        {
            // All replays go to the second instance, including those of keys the first one handed
            // out. An answer of 200 here would mean that Redis had lost the nonce.
            var status = await Status(second, query);
            // Allows up to 100 further tries, 100 ms apart, so about 10 s plus the time of the
            // requests. Any status but 503 ends the wait and is judged.
            for (var waited = 0; status == HttpStatusCode.ServiceUnavailable && waited < 100; waited++)
            {
                await Task.Delay(100);
                status = await Status(second, query);
            }

            Assert.Equal(HttpStatusCode.Conflict, status);
        }
    }

    [FleetFact]
    public async Task AnInstanceStartedBeforeRedisSaysSoAndIsReadyOnceRedisAnswers()
    {
        // The port is picked before anything listens on it, so the instance can be given the
        // address of a Redis that starts later on that same port.
        var port = NginxServer.FreePort();
        var logs = new CapturedLogs();
        await using var host = await _fleet.StartAsync("redis://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), null, logs);

        // The instance starts and answers even though its store is missing; health and key
        // requests both report 503.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(host, ReleaseServerHost.HealthPath));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(host, _fleet.KeyQuery()));

        using var redis = RedisServer.Start(Path.Combine(_fleet.Work, "redis"), port);
        await WaitReady(host);

        Assert.Equal(HttpStatusCode.OK, await Status(host, _fleet.KeyQuery()));
        Assert.Contains(logs.Entries, e => e.Contains("is unreachable; retrying every 2 s", StringComparison.Ordinal));

        // The watch logs the change at its next look, at most one interval later.
        var deadline = DateTime.UtcNow + (3 * Stores.StoreWatch.Interval);
        while (!logs.Entries.Any(e => e.Contains("answers; this instance is ready", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no log line said the store answers again");
            await Task.Delay(100);
        }
    }

    [FleetFact]
    public async Task ARedisAtItsMemoryCapRecordsNothingAndSaysItIsFull()
    {
        using var redis = RedisServer.Start(Path.Combine(_fleet.Work, "redis"));
        var endpoint = "127.0.0.1:" + redis.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using var store = await Zavo.ReleaseServer.Keys.RedisReplayStore.ConnectAsync(endpoint);
        // A second connection for administration, since StackExchange.Redis refuses CONFIG SET
        // unless allowAdmin is set.
        using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(endpoint + ",allowAdmin=true");
        var server = admin.GetServer(endpoint);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The cap is lowered only once the store answers, so that the outcome below comes from the
        // memory limit and not from a missing connection.
        while (!await store.IsReadyAsync())
        {
            Assert.True(DateTime.UtcNow < deadline, "Redis did not come up");
            await Task.Delay(100);
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // A limit of one byte is below what a running Redis already uses, so it has no room for a
        // new entry.
        await server.ConfigSetAsync("maxmemory", "1");
        Assert.Equal(Zavo.ReleaseServer.Keys.NonceOutcome.Full, await store.TryRecordAsync("aa", now + 120, now));

        await server.ConfigSetAsync("maxmemory", "64mb");
        // Refused while full, so not recorded: the same nonce is fresh once there is room.
        Assert.Equal(Zavo.ReleaseServer.Keys.NonceOutcome.Fresh, await store.TryRecordAsync("aa", now + 120, now));
        // The same call for the third time: the one before it was stored, so this one counts as a
        // replay.
        Assert.Equal(Zavo.ReleaseServer.Keys.NonceOutcome.Replayed, await store.TryRecordAsync("aa", now + 120, now));
    }

    private Task<HttpStatusCode> Status(ReleaseServerHost host, string pathAndQuery) => _fleet.StatusAsync(host, pathAndQuery);

    private Task WaitReady(ReleaseServerHost host) => _fleet.WaitReadyAsync(host);
}
