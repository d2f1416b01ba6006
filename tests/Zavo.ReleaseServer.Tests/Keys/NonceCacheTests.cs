/*
 * Walks one NonceCache of two places through filling, replay and expiry, with times passed in by
 * hand so that no clock is involved.
 */
using Zavo.ReleaseServer.Keys;

namespace Zavo.ReleaseServer.Tests.Keys;

public sealed class NonceCacheTests
{
    [Fact]
    public void RefusesANewNonceWhenFullOfLiveOnesAndTakesItOnceOneExpires()
    {
        var cache = new NonceCache(capacity: 2);

        Assert.Equal(NonceOutcome.Fresh, cache.TryRecord("a", expiresUnix: 100, nowUnix: 0));
        Assert.Equal(NonceOutcome.Fresh, cache.TryRecord("b", expiresUnix: 200, nowUnix: 0));
        // "a" expires at 100 and still counts as live at 100, so both places are taken.
        Assert.Equal(NonceOutcome.Full, cache.TryRecord("c", expiresUnix: 300, nowUnix: 100));
        // A known nonce is reported as a replay even when the cache is full.
        Assert.Equal(NonceOutcome.Replayed, cache.TryRecord("a", expiresUnix: 300, nowUnix: 100));
        Assert.Equal(2, cache.Count);

        // At 101 "a" has expired and its place goes to "c".
        Assert.Equal(NonceOutcome.Fresh, cache.TryRecord("c", expiresUnix: 300, nowUnix: 101));
        // At 201 "b" is gone too, and "a" counts as new again.
        Assert.Equal(NonceOutcome.Fresh, cache.TryRecord("a", expiresUnix: 400, nowUnix: 201));
        Assert.Equal(NonceOutcome.Replayed, cache.TryRecord("c", expiresUnix: 500, nowUnix: 201));
        Assert.Equal(2, cache.Count);
    }
}
