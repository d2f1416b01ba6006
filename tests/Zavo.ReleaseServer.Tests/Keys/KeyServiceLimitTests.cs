/*
 * Runs KeyService without HTTP to check its per-source limit, its view of the published releases
 * and its answer when the replay store is down. The constructor publishes release 1 in a temporary
 * folder, Service builds a service over that folder, and Ask signs one request and returns the
 * answer. Service, limiter and requests share one ManualClock, so time passes only through
 * Advance.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Keys;
using Zavo.ReleaseServer.Limits;
using Zavo.Shell.Crypto;

namespace Zavo.ReleaseServer.Tests.Keys;

/// <summary>The key service over a real release root and a clock the test moves.</summary>
public sealed class KeyServiceLimitTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests cannot see one another's releases and Dispose
    /// can delete the whole folder.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), $"zavo-keys-{Guid.NewGuid():N}");
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);

    public KeyServiceLimitTests() => Publish(1);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public async Task OneSourceCannotFillTheReplayStoreForTheOthers()
    {
        // Room for more than the 30 requests one source gets but fewer than the 150 it sends, so
        // an unlimited flood would fill the store.
        var nonces = new NonceCache(capacity: 100);
        var service = Service(nonces, perMinute: 30);

        var flood = new List<int>();
        for (var i = 0; i < 150; i++)
        {
            flood.Add((await Ask(service, "android", 1, "203.0.113.7")).Status);
        }

        // The clock stands still during the loop, so no share comes back: the first 30 pass and
        // the other 120 get 429.
        Assert.Equal(30, flood.Count(s => s == 200));
        Assert.All(flood.Skip(30), s => Assert.Equal(429, s));
        // The limit acts before the nonce is stored, so refused requests take no room.
        Assert.Equal(30, nonces.Count);
        Assert.Equal(200, (await Ask(service, "android", 1, "198.51.100.1")).Status);

        // The share comes back with time: half a minute gives back half of it.
        _clock.Advance(TimeSpan.FromSeconds(30));
        var later = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            later.Add((await Ask(service, "android", 1, "203.0.113.7")).Status);
        }

        // 30 a minute over 30 seconds is 15, so 5 of these 20 requests are refused.
        Assert.Equal(15, later.Count(s => s == 200));
    }

    [Fact]
    public async Task AnswersOnlyKeyIdsOfPublishedReleasesAndSeesANewPublishAtOnce()
    {
        var service = Service(new NonceCache(), perMinute: 1000);

        Assert.Equal(200, (await Ask(service, "android", 1, "a")).Status);
        Assert.Equal(404, (await Ask(service, "android", 2, "a")).Status);
        Assert.Equal(404, (await Ask(service, "android", long.MaxValue, "a")).Status);
        Assert.Equal(404, (await Ask(service, "ios", 1, "a")).Status);

        // The service built above stays in use, so the new release must show without a restart.
        Publish(2);

        Assert.Equal(200, (await Ask(service, "android", 2, "a")).Status);
        // The descriptor now names only release 2, yet the key of release 1 is still given out;
        // sequences above the published one are not.
        Assert.Equal(200, (await Ask(service, "android", 1, "a")).Status);
        Assert.Equal(404, (await Ask(service, "android", 3, "a")).Status);
    }

    [Fact]
    public async Task AnUnreachableReplayStoreFailsClosed()
    {
        var service = Service(new UnreachableStore(), perMinute: 1000);

        var answer = await Ask(service, "android", 1, "a");

        Assert.Equal(503, answer.Status);
        // Without a record of the nonce a replay could not be told, so no key may go out.
        Assert.Null(answer.Body);
    }

    /// <summary>
    /// The master secret is random and not kept, as these tests look at statuses and never unwrap a
    /// key.
    /// </summary>
    private KeyService Service(IReplayStore nonces, int perMinute) => new(
        _secret,
        RandomNumberGenerator.GetBytes(32),
        _clock,
        nonces,
        new PublishedReleases([FileRoot.Create("/android/", Path.Combine(_work, "android"))]),
        new SourceRateLimiter(perMinute, _clock));

    private ValueTask<KeyAnswer> Ask(KeyService service, string platform, long sequence, string source)
    {
        // A fresh nonce keeps replay out of the results, and the manual clock's time keeps the
        // request inside the window after an Advance.
        var request = HotKeyRequest.Create(_secret, platform, sequence, 1007, RandomNumberGenerator.GetBytes(16), _clock.Now.ToUnixTimeSeconds());
        return service.AnswerAsync(new QueryCollection(Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(request.Query)), source);
    }

    /// <summary>
    /// Overwrites the one descriptor, which is all of a release that the service needs here to know
    /// its sequence.
    /// </summary>
    private void Publish(long sequence)
    {
        var root = Path.Combine(_work, "android");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "hot-code.json"), ServerFixture.CodeEnvelope("Android", sequence));
    }

    private sealed class UnreachableStore : IReplayStore
    {
        public ValueTask<NonceOutcome> TryRecordAsync(string nonce, long expiresUnix, long nowUnix) => ValueTask.FromResult(NonceOutcome.Unavailable);

        public ValueTask<bool> IsReadyAsync() => ValueTask.FromResult(false);
    }
}
