/*
 * Checks the key service from request to answer, mostly over HTTPS against the server of the
 * shared ServerFixture. A test signs a query with HotKeyRequest.Create, sends it to
 * KeyService.Path, and then looks at the status, the body and the server time header. The exact
 * clock edges go straight to a KeyService built on FixedClock, because real time moves between
 * signing and answering. The server and its replay store outlive a single test, so requests take
 * random nonces, and a nonce is reused only where reuse is what is tested.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Zavo.Release.Crypto;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Keys;
using Zavo.ReleaseServer.Limits;
using Zavo.Shell.Crypto;

namespace Zavo.ReleaseServer.Tests.Keys;

public sealed class KeyServiceEndpointTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Read anew at each use, so two reads in one test can differ by a second or more. Tests that
    /// need one fixed value copy it into a local first.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The key id is the sequence, a dash and the platform, so sequence 42 on android becomes
    /// "42-android". Both sides must arrive at the same id: the server derives the release key from
    /// it and the client unwraps with it.
    /// </summary>
    [Fact]
    public void ClientUnwrapsTheKeyDerivedForItsRequest()
    {
        var nonce = RandomNumberGenerator.GetBytes(16);
        var request = HotKeyRequest.Create(server.ClientSecret, "android", 42, 1007, nonce, Now);

        using var call = ServerFixture.ClientGet(server.Url(KeyService.Path + request.Query), 4096);

        Assert.Equal(200, call.StatusCode);
        var body = System.Text.Encoding.ASCII.GetString(call.Body!);
        // Unwrapping takes the client secret and the nonce of this very request, so the body is of
        // use only to the one who asked.
        var key = HotMzg1.UnwrapReleaseKey(body, server.ClientSecret, nonce, "42-android");
        Assert.Equal(ReleaseKeyDerivation.Derive(server.MasterSecret, "42-android"), key);
        // The same body, secret and nonce fail under a neighbouring id, which shows that the
        // wrapping is bound to the key id and a key cannot be taken for another release's.
        Assert.Throws<HotPatchKeyException>(() => HotMzg1.UnwrapReleaseKey(body, server.ClientSecret, nonce, "43-android"));
    }

    [Fact]
    public void RefusesAReplayedNonceEvenWithAFreshTime()
    {
        var nonce = RandomNumberGenerator.GetBytes(16);
        var first = HotKeyRequest.Create(server.ClientSecret, "ios", 5, 1007, nonce, Now);
        // Signed afresh with a time one second later, so this is a valid request in all but its
        // nonce. It proves that the store goes by the nonce and not by the whole query.
        var again = HotKeyRequest.Create(server.ClientSecret, "ios", 5, 1007, nonce, Now + 1);

        using var answered = ServerFixture.ClientGet(server.Url(KeyService.Path + first.Query), 4096);
        using var replayed = ServerFixture.ClientGet(server.Url(KeyService.Path + first.Query), 4096);
        using var renewed = ServerFixture.ClientGet(server.Url(KeyService.Path + again.Query), 4096);

        Assert.Equal(200, answered.StatusCode);
        Assert.Equal(409, replayed.StatusCode);
        Assert.Equal(409, renewed.StatusCode);
        // A body shorter than a wrapped key cannot carry one, whatever its text says.
        Assert.True(replayed.Body!.Length < HotMzg1.WrappedKeyLength);
    }

    // A clock ahead comes closer to the server's while the request travels, so the ahead case stays a minute
    // beyond the window; the exact edges are checked against a fixed clock below.
    [Theory]
    [InlineData(-300)]
    [InlineData(-121)]
    [InlineData(KeyService.ClockWindowSeconds + 60)]
    [InlineData(86_400)]
    public void AnswersAnOffClockWithTheServerTimeTheClientCorrectsBy(long offset)
    {
        var nonce = RandomNumberGenerator.GetBytes(16);
        // Taken before the request leaves, as the lower bound for the server's time; the upper
        // bound is read after the answer has arrived.
        var sent = Now;
        var clientNow = sent + offset;
        var stale = HotKeyRequest.Create(server.ClientSecret, "android", 7, 1007, nonce, clientNow);

        using var refused = ServerFixture.ClientGet(server.Url(KeyService.Path + stale.Query), 4096);

        Assert.Equal(401, refused.StatusCode);
        var serverTime = long.Parse(refused.GetResponseHeader(KeyService.ServerTimeHeader)!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // The header must hold the server's own time, not an echo of the client's: with offset
        // -300 the client's value would lie 300 s below this range.
        Assert.InRange(serverTime, sent, Now);

        // The client's rule: a server time more than 90 s off its own clock sets the skew and retries once, new nonce.
        var skew = serverTime - clientNow;
        // Holds for the smallest case too: at offset -121 the skew is at least 121, so a client
        // refused by the server is also one that corrects itself.
        Assert.True(Math.Abs(skew) > 90);
        var retryNonce = RandomNumberGenerator.GetBytes(16);
        // Now + offset is what the wrong client clock shows at the retry, and the skew cancels the
        // offset. With offset -300 the skew is about 300, so the signed time is about Now, well
        // inside the window.
        var retry = HotKeyRequest.Create(server.ClientSecret, "android", 7, 1007, retryNonce, Now + offset + skew);
        using var answered = ServerFixture.ClientGet(server.Url(KeyService.Path + retry.Query), 4096);
        Assert.Equal(200, answered.StatusCode);
    }

    /// <summary>
    /// The window is inclusive on both sides: 120 s off is answered and 121 s off is refused,
    /// whether the client is behind or ahead.
    /// </summary>
    [Theory]
    [InlineData(-120, 200)]
    [InlineData(-121, 401)]
    [InlineData(120, 200)]
    [InlineData(121, 401)]
    public async Task TheClockWindowEndsExactlyAtItsEdges(long offset, int status)
    {
        const long ServerNow = 1_800_000_000;
        var clock = new FixedClock(ServerNow);
        // Built without the HTTP host so that it reads the same fixed second the request is offset
        // from. The release root is the fixture's, where sequence 10 must be answerable for the
        // 200 cases to hold.
        var service = new KeyService(
            server.ClientSecret,
            server.MasterSecret,
            clock,
            new NonceCache(),
            new PublishedReleases([FileRoot.Create("/android/", server.ReleaseRoot)]),
            new SourceRateLimiter(60, clock));
        var request = HotKeyRequest.Create(server.ClientSecret, "android", 10, 1007, RandomNumberGenerator.GetBytes(16), ServerNow + offset);

        var answer = await service.AnswerAsync(new QueryCollection(QueryHelpers.ParseQuery(request.Query)), "127.0.0.1");

        Assert.Equal(status, answer.Status);
        // Only the clock refusal carries the server's time; an accepted request leaves it null.
        Assert.Equal(status == 401 ? ServerNow : (long?)null, answer.ServerTime);
    }

    [Theory]
    [InlineData(-90)]
    [InlineData(90)]
    [InlineData(110)]
    public void AcceptsAClockTheClientWouldNotCorrect(long offset)
    {
        // The client corrects only from a 401, and only when more than 90 s off. The server's
        // window of 120 s is wider, so a clock 110 s ahead is served without any correction, and
        // one 90 s behind still has 30 s to spare for travel.
        var request = HotKeyRequest.Create(server.ClientSecret, "android", 8, 1007, RandomNumberGenerator.GetBytes(16), Now + offset);

        using var call = ServerFixture.ClientGet(server.Url(KeyService.Path + request.Query), 4096);

        Assert.Equal(200, call.StatusCode);
    }

    /// <summary>
    /// The status tells which check failed: 400 for a query not in its strict form, 403 for a MAC
    /// that does not match, 404 for a well-formed, correctly signed request that names no published
    /// release.
    /// </summary>
    public static TheoryData<string, int> Refused => new()
    {
        { "other-secret", 403 },
        { "flipped-mac", 403 },
        { "mac-of-other-time", 403 },
        { "upper-case-nonce", 400 },
        { "short-nonce", 400 },
        { "padded-sequence", 400 },
        { "plus-sign-time", 400 },
        { "upper-case-platform", 400 },
        { "missing-mac", 400 },
        { "extra-field", 400 },
        { "repeated-field", 400 },
        { "build-beyond-int32", 400 },
        { "unknown-platform", 404 },
        { "sequence-zero", 404 },
        { "negative-sequence", 404 },
        { "unpublished-sequence", 404 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusesBadRequestsWithoutUsingUpTheirNonce(string fault, int status)
    {
        var nonce = RandomNumberGenerator.GetBytes(16);
        // Read once, because the edits below search for this exact text. A second read could fall
        // in the next second, and Replace would then leave the query unchanged.
        var now = Now;
        var valid = HotKeyRequest.Create(server.ClientSecret, "android", 9, 1007, nonce, now);
        // Faults made by editing the valid query keep its old MAC, yet the malformed ones must
        // give 400 and not 403, so form is judged before the MAC. The 404 cases are signed anew
        // with the real secret, or they would stop at 403. In "flipped-mac" the last digit becomes
        // '1' if it was '0' and '0' otherwise, so it does change; 2147483648 is one more than
        // int.MaxValue.
        var query = fault switch
        {
            "other-secret" => HotKeyRequest.Create(RandomNumberGenerator.GetBytes(32), "android", 9, 1007, nonce, now).Query,
            "flipped-mac" => valid.Query[..^1] + (valid.Mac[^1] == '0' ? '1' : '0'),
            "mac-of-other-time" => valid.Query.Replace($"&t={now}", $"&t={now + 1}", StringComparison.Ordinal),
            "upper-case-nonce" => valid.Query.Replace(valid.NonceHex, valid.NonceHex.ToUpperInvariant(), StringComparison.Ordinal),
            "short-nonce" => valid.Query.Replace(valid.NonceHex, valid.NonceHex[..30], StringComparison.Ordinal),
            "padded-sequence" => valid.Query.Replace("&s=9&", "&s=09&", StringComparison.Ordinal),
            "plus-sign-time" => valid.Query.Replace($"&t={now}", $"&t=%2B{now}", StringComparison.Ordinal),
            "upper-case-platform" => HotKeyRequest.Create(server.ClientSecret, "Android", 9, 1007, nonce, now).Query,
            "missing-mac" => valid.Query[..valid.Query.IndexOf("&h=", StringComparison.Ordinal)],
            "extra-field" => valid.Query + "&k=1",
            "repeated-field" => valid.Query + "&p=android",
            "build-beyond-int32" => valid.Query.Replace("&b=1007", "&b=2147483648", StringComparison.Ordinal),
            "unknown-platform" => HotKeyRequest.Create(server.ClientSecret, "windows", 9, 1007, nonce, now).Query,
            "sequence-zero" => HotKeyRequest.Create(server.ClientSecret, "android", 0, 1007, nonce, now).Query,
            "negative-sequence" => HotKeyRequest.Create(server.ClientSecret, "android", -9, 1007, nonce, now).Query,
            "unpublished-sequence" => HotKeyRequest.Create(server.ClientSecret, "android", ServerFixture.PublishedSequence + 1, 1007, nonce, now).Query,
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        using var refused = ServerFixture.ClientGet(server.Url(KeyService.Path + query), 4096);
        // Uses the same nonce as the refused request. A 200 here means that the refusal recorded
        // nothing, so a bad copy of a request cannot block the good one.
        using var afterwards = ServerFixture.ClientGet(server.Url(KeyService.Path + valid.Query), 4096);

        Assert.Equal(status, refused.StatusCode);
        // None of these faults is a clock fault, so the client must not be given a time to correct
        // by.
        Assert.Null(refused.GetResponseHeader(KeyService.ServerTimeHeader));
        Assert.True(refused.Body!.Length < HotMzg1.WrappedKeyLength);
        Assert.Equal(200, afterwards.StatusCode);
    }

    [Fact]
    public async Task RefusesMethodsOtherThanGet()
    {
        var request = HotKeyRequest.Create(server.ClientSecret, "android", 10, 1007, RandomNumberGenerator.GetBytes(16), Now);

        // The query is signed and valid, so the method alone can be the reason for the 405.
        var response = await RawHttps.SendAsync(server.Host.BaseUri, "POST", KeyService.Path + request.Query, "Content-Length: 0\r\n");

        Assert.Equal(405, response.Status);
    }

    [Fact]
    public void LogsNeitherTheQueryNorAnySecret()
    {
        var nonce = RandomNumberGenerator.GetBytes(16);
        var request = HotKeyRequest.Create(server.ClientSecret, "android", 11, 1007, nonce, Now);

        using var call = ServerFixture.ClientGet(server.Url(KeyService.Path + request.Query), 4096);

        Assert.Equal(200, call.StatusCode);
        var body = System.Text.Encoding.ASCII.GetString(call.Body!);
        var releaseKey = ReleaseKeyDerivation.Derive(server.MasterSecret, "11-android");
        var logs = string.Join("\n", server.Logs.Entries);
        // Proves that the request was logged at all; without it the checks below would pass on an
        // empty log. The space after the path shows that no query follows it.
        Assert.Contains("Path=" + KeyService.Path + " ", logs, StringComparison.Ordinal);
        // Secrets are looked for in hex and, for two of them, in Base64, and without regard to
        // case, so upper-case hex would be found as well.
        foreach (var secret in new[]
        {
            request.Mac, request.NonceHex, body, "p=android",
            HotMzg1.Hex(server.ClientSecret), HotMzg1.Hex(server.MasterSecret), HotMzg1.Hex(releaseKey),
            Convert.ToBase64String(server.ClientSecret), Convert.ToBase64String(releaseKey),
        })
        {
            Assert.DoesNotContain(secret, logs, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Stands still at one second. Only GetUtcNow is replaced, so timestamps still come from the
    /// base class and run on in real time.
    /// </summary>
    private sealed class FixedClock(long unixSeconds) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(unixSeconds);
    }
}
