/*
 * Exercises the client's release key exchange over loopback HTTPS: caching, clock correction,
 * refusals and damaged answers. A test maps a LoopbackKeyService with Serve, builds a client with
 * Context, selects a key id with Configure and then fetches through Key, in that order. The server
 * and its request log are shared by the class, so KeyRequests picks out a test's own requests by
 * recomputing their MAC with the secret only that test has.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Web;
using Zavo.Integration.Tests.Http;
using Zavo.Integration.Tests.Transfer;
using Zavo.Shell.Code;
using Zavo.Shell.Crypto;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Crypto;

public sealed class KeyExchangeTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// The client's clock never moves from this instant; tests create a clock difference by
    /// shifting the service's time instead.
    /// </summary>
    private const long ClientTime = 1_800_000_000;
    /// <summary>
    /// Written out rather than taken from the client, so the service is reached only if the client
    /// derives this very path.
    /// </summary>
    private const string KeyPath = "/zavoo/patch/anahtar";

    private readonly LoopbackHttpsServer _server = fixture.Server;
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _master = RandomNumberGenerator.GetBytes(32);

    /// <summary>
    /// Each row gives the kind of change, the number of bytes sent and the expected inner message.
    /// 95 drops the last byte, 97 appends a zero byte, and 96 keeps the size so that the MAC check
    /// is what fails.
    /// </summary>
    public static TheoryData<string, int, string> Distortions => new()
    {
        { "short", 95, "sarma boyutu" },
        { "long", 97, "sarma boyutu" },
        { "tag", 96, "sarma MAC" },
    };

    [Fact]
    public void FetchesTheKeyOnceAndKeepsItForTheKeyId()
    {
        var service = Serve(new LoopbackKeyService(_secret, _master, ClientTime));
        var context = Context(_server.BaseUri);
        Configure(context, 42);
        using var frames = new TestFrames();

        var first = Key(frames, context);
        var second = Key(frames, context);

        Assert.Equal(service.ReleaseKey("42-android"), first);
        Assert.Equal(first, second);
        // Two fetches but one request: the second key came from the context's cache.
        var request = Assert.Single(KeyRequests());
        Assert.Equal("no-cache", request.Headers["Cache-Control"]);
        Assert.Equal("1300", HttpUtility.ParseQueryString(new Uri(_server.BaseUri, request.PathAndQuery).Query)["b"]);
    }

    /// <summary>
    /// The service runs 120 seconds ahead and tolerates 90, so the first request, sent at
    /// ClientTime, gets a 401 with the server's time. The client retries at ClientTime + 120 and
    /// succeeds.
    /// </summary>
    [Fact]
    public void LearnsAServerClock120SecondsAheadRetriesOnceAndKeepsTheCorrection()
    {
        var service = Serve(new LoopbackKeyService(_secret, _master, ClientTime + 120));
        var context = Context(_server.BaseUri);
        Configure(context, 42);
        using var frames = new TestFrames();

        var key = Key(frames, context);
        // A new key id forces another request, which shows whether the learned correction outlives
        // the first key.
        Configure(context, 43);
        var next = Key(frames, context);

        Assert.Equal(service.ReleaseKey("42-android"), key);
        Assert.Equal(service.ReleaseKey("43-android"), next);
        Assert.Equal([ClientTime, ClientTime + 120, ClientTime + 120], SentTimes());
    }

    [Fact]
    public void DoesNotRetryForAClockOnly90SecondsOff()
    {
        // The default tolerance of 90 would accept a difference of exactly 90, so it is lowered to
        // 60 to provoke the 401. The client considers this difference too small to explain the
        // refusal and does not retry.
        Serve(new LoopbackKeyService(_secret, _master, ClientTime + 90) { ToleranceSeconds = 60 });
        var context = Context(_server.BaseUri);
        Configure(context, 42);
        using var frames = new TestFrames();

        var failure = Assert.Throws<HotPatchKeyException>(() => Key(frames, context));

        Assert.Equal("Yama anahtarı alınamadı (durum 401).", failure.Message);
        Assert.Equal([ClientTime], SentTimes());
    }

    [Fact]
    public void AForbiddenAnswerIsAKeyFailureNamingItsStatus()
    {
        // Refusal answers before the request is even parsed, so the status does not depend on what
        // the client sent.
        Serve(new LoopbackKeyService(_secret, _master, ClientTime) { Refusal = 403 });
        var context = Context(_server.BaseUri);
        Configure(context, 42);
        using var frames = new TestFrames();

        Assert.Equal("Yama anahtarı alınamadı (durum 403).", Assert.Throws<HotPatchKeyException>(() => Key(frames, context)).Message);
        Assert.Single(KeyRequests());
    }

    [Fact]
    public void ARefusedConnectionIsAKeyFailureWithoutAStatus()
    {
        // Binding to port 0 and stopping again yields a port on which nothing listens, so the
        // connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var context = Context(new Uri($"https://127.0.0.1:{port}/"));
        Configure(context, 42);
        using var frames = new TestFrames();

        var failure = Assert.Throws<HotPatchKeyException>(() => Key(frames, context));

        Assert.Equal("Yama anahtarı alınamadı (durum 0: bağlantı).", failure.Message);
    }

    [Theory]
    [MemberData(nameof(Distortions))]
    public void RefusesAWrappedKeyThatIsNotExactlyTheAuthenticNinetySixBytes(string name, int length, string cause)
    {
        Serve(new LoopbackKeyService(_secret, _master, ClientTime)
        {
            Distort = wrapped =>
            {
                // The new array is zero-filled and the copy stops at the shorter length, so one
                // path covers cutting, extending and keeping the size.
                var changed = new byte[length];
                Array.Copy(wrapped, changed, Math.Min(length, wrapped.Length));
                if (name == "tag")
                {
                    // Flips one bit in the last byte of an answer of the right size.
                    changed[^1] ^= 0x80;
                }

                return changed;
            },
        });
        var context = Context(_server.BaseUri);
        Configure(context, 42);
        using var frames = new TestFrames();

        var failure = Assert.Throws<HotPatchKeyException>(() => Key(frames, context));

        Assert.Equal("Yama anahtarı doğrulanamadı.", failure.Message);
        // The outer message is the same for each distortion; only the inner exception tells a
        // wrong size from a wrong MAC.
        Assert.Equal(cause, failure.InnerException!.Message);

        // Nothing was cached: the next attempt asks again.
        Assert.Throws<HotPatchKeyException>(() => Key(frames, context));
        Assert.Equal(2, KeyRequests().Count);
    }

    [Fact]
    public void TheFetcherSendsNothingToAnAddressThatIsNotHttps()
    {
        var results = new List<HotKeyHttpResult>();
        using var frames = new TestFrames();

        // The address points at the live server's port, yet the scheme alone must end the call
        // with status 0 and no body.
        RoutineDriver.Run(frames, new HttpKeyFetcher().Get(new Uri($"http://127.0.0.1:{_server.Port}{KeyPath}?p=android"), results.Add));

        Assert.Equal(new HotKeyHttpResult(0, null, 0, "https gerekli"), Assert.Single(results));
        Assert.Empty(KeyRequests());
    }

    /// <summary>
    /// Derives the key id from the sequence, so 42 selects "42-android". A null return means the
    /// descriptor was accepted.
    /// </summary>
    private static void Configure(HotEncryptionContext context, long sequence) =>
        Assert.Null(context.Configure(new HotCodeDescriptor
        {
            Sequence = sequence,
            Platform = "Android",
            Encryption = new HotEncryptionInfo { Scheme = "mzg1", KeyId = sequence.ToString(CultureInfo.InvariantCulture) + "-android" },
        }));

    /// <summary>
    /// Drives the routine until it ends; a HotPatchKeyException thrown inside it reaches the
    /// caller.
    /// </summary>
    private static byte[] Key(TestFrames frames, HotEncryptionContext context)
    {
        byte[]? key = null;
        RoutineDriver.Run(frames, context.GetReleaseKey(k => key = k));
        return key!;
    }

    /// <summary>
    /// Returns the service so that a test can compare the fetched key with ReleaseKey.
    /// </summary>
    private LoopbackKeyService Serve(LoopbackKeyService service)
    {
        _server.Map(KeyPath, service.Answer);
        return service;
    }

    /// <summary>
    /// The key endpoint is derived from the release root, so passing another origin also redirects
    /// the key requests.
    /// </summary>
    private HotEncryptionContext Context(Uri origin)
    {
        var root = new Uri(origin, "/r/7/");
        return new HotEncryptionContext(
            new HttpKeyFetcher(), root, HotEncryptionContext.KeyEndpointFor(root), () => (byte[])_secret.Clone(), 1300, new FixedClock(ClientTime));
    }

    // The fixture's server lives for the class; each test has its own secret, so its requests are told apart by their MAC.
    private List<RecordedRequest> KeyRequests() =>
        [.. _server.Requests.Where(r => r.PathAndQuery.StartsWith(KeyPath + "?", StringComparison.Ordinal) && IsMine(r))];

    /// <summary>
    /// Recomputes the MAC over the request's own parameters with this test's secret; a request of
    /// another test, made with another secret, does not match. The numeric parameters must be
    /// present, as parsing throws without them.
    /// </summary>
    private bool IsMine(RecordedRequest request)
    {
        var query = HttpUtility.ParseQueryString(new Uri(_server.BaseUri, request.PathAndQuery).Query);
        var time = long.Parse(query["t"]!, CultureInfo.InvariantCulture);
        var sequence = long.Parse(query["s"]!, CultureInfo.InvariantCulture);
        var mac = HotMzg1.RequestMac(_secret, query["p"]!, sequence, int.Parse(query["b"]!, CultureInfo.InvariantCulture), query["n"]!, time);
        return mac == query["h"];
    }

    /// <summary>
    /// The times the client claimed, in the order of the server's log, so a retry appears as an
    /// additional entry.
    /// </summary>
    private long[] SentTimes() =>
        [.. KeyRequests().Select(r => long.Parse(HttpUtility.ParseQueryString(new Uri(_server.BaseUri, r.PathAndQuery).Query)["t"]!, CultureInfo.InvariantCulture))];
}
