/*
 * Checks the rules HotEncryptionContext keeps: which descriptors it accepts, which addresses it
 * treats as encrypted, and how it obtains the release key. Configure comes first in nearly every
 * test, because it sets Active and KeyId, on which the path lookup and GetReleaseKey depend. It
 * returns a refusal as an exception object, or null when it accepts. Key requests go to an
 * in-memory fetcher that records their addresses, so tests can read back the signed query, and
 * FixedClock makes the timestamps in it predictable.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Zavo.Shell.Code;
using Zavo.Shell.Crypto;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Tests.Crypto;

public sealed class HotEncryptionContextTests
{
    /// <summary>
    /// The trailing slash matters: without it, relative addresses would resolve beside "7" and not
    /// below it.
    /// </summary>
    private static readonly Uri Root = new("https://h.example/r/7/");
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _releaseKey = RandomNumberGenerator.GetBytes(32);
    private readonly FixedClock _clock = new(1_800_000_000);

    /// <summary>
    /// The key id must be the sequence, a dash and the lower-case platform, so 42 with iOS gives
    /// 42-ios. Scheme and key id are compared by exact case. StandaloneWindows64 is refused even
    /// with a key id built by that pattern, and so is a missing platform.
    /// </summary>
    public static TheoryData<string?, string?, string?, long, string?> Declarations => new()
    {
        // scheme, key id, platform, sequence, failure (none: accepted)
        { "mzg1", "42-android", "Android", 42, null },
        { "mzg1", "42-ios", "iOS", 42, null },
        { "MZG1", "42-android", "Android", 42, "Desteklenmeyen yama şifreleme şeması." },
        { "aes", "42-android", "Android", 42, "Desteklenmeyen yama şifreleme şeması." },
        { "mzg1", "42-Android", "Android", 42, "Yama anahtar kimliği descriptor ile uyuşmuyor." },
        { "mzg1", "43-android", "Android", 42, "Yama anahtar kimliği descriptor ile uyuşmuyor." },
        { "mzg1", "42-standalonewindows64", "StandaloneWindows64", 42, "Yama anahtar kimliği descriptor ile uyuşmuyor." },
        { "mzg1", "42-", null, 42, "Yama anahtar kimliği descriptor ile uyuşmuyor." },
    };

    /// <summary>
    /// Host and path decide, not scheme or port, so the http address on port 8443 still counts as
    /// below the root. The envelope names are plain only directly under the root; in a subfolder
    /// only the configured descriptor address is, which is why android/hot-code.json appears once
    /// plain and once encrypted. The returned path is decoded, so %20 becomes a space.
    /// </summary>
    public static TheoryData<string, string?, string?> Addresses => new()
    {
        // address, configured descriptor address (none: the root's), release path of an encrypted file (none: plain)
        { "https://h.example/r/7/hot-code.json", null, null },
        { "https://h.example/r/7/hot-content.json", null, null },
        { "https://h.example/r/7/android/hot-code.json", "https://h.example/r/7/android/hot-code.json", null },
        { "https://h.example/r/7/android/hot-code.json", null, "android/hot-code.json" },
        { "https://h.example/r/7/android/hot-content.json", "https://h.example/r/7/android/hot-code.json", "android/hot-content.json" },
        { "https://h.example/r/7/GameData/hot-content.json", null, "GameData/hot-content.json" },
        { "https://h.example/r/7/", null, null },
        { "https://h.example/r/7/Hot/Managed/A%20B.dll", null, "Hot/Managed/A B.dll" },
        { "http://h.example:8443/r/7/Bundles/ui.bundle", null, "Bundles/ui.bundle" },
        { "https://h.example/r/7/data/hot-code.json.bak", null, "data/hot-code.json.bak" },
        { "https://other.example/r/7/Hot/Managed/A%20B.dll", null, null },
        { "https://h.example/r/8/Hot/Managed/A.dll", null, null },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public void AcceptsOnlyAnMzg1DeclarationBoundToTheDescriptorsReleaseAndPlatform(
        string? scheme, string? keyId, string? platform, long sequence, string? failure)
    {
        var context = Context(FakeKeyFetcher.Wrapping(_releaseKey, _secret));
        // A valid configuration goes in first, so that a refused one has a state to leave
        // untouched.
        Assert.Null(context.Configure(Descriptor(42, "Android", "mzg1", "42-android")));

        var refusal = context.Configure(Descriptor(sequence, platform, scheme, keyId));

        if (failure == null)
        {
            Assert.Null(refusal);
            Assert.Equal(keyId, context.KeyId);
        }
        else
        {
            Assert.Equal(failure, Assert.IsType<InvalidDataException>(refusal).Message);
            // The refused declaration must not replace the earlier key id, and the context stays
            // active below.
            Assert.Equal("42-android", context.KeyId);
        }

        Assert.True(context.Active);
    }

    [Fact]
    public void APlainDescriptorDeactivatesTheContextAndNothingIsEncrypted()
    {
        var context = Context(FakeKeyFetcher.Wrapping(_releaseKey, _secret));
        Assert.Null(context.Configure(Descriptor(42, "Android", "mzg1", "42-android")));

        // An empty scheme means a plain release, even with a key id present, and that key id is
        // not kept.
        Assert.Null(context.Configure(Descriptor(43, "Android", "", "43-android")));
        Assert.False(context.Active);
        Assert.Null(context.KeyId);
        Assert.False(context.TryGetEncryptedPath(new Uri(Root, "Hot/Managed/A.dll"), out _));

        Assert.Null(context.Configure(new HotCodeDescriptor { Sequence = 44, Platform = "Android" }));
        Assert.False(context.Active);
        // A null descriptor is also answered by returning the exception, not by throwing it.
        Assert.IsType<ArgumentNullException>(context.Configure(null));
        // Asking for a key while no encrypted release is configured is a caller error and throws
        // once the routine is run.
        Assert.Throws<InvalidOperationException>(() => Run(context.GetReleaseKey(_ => { })));
    }

    [Fact]
    public void RefusesAnEncryptedReleaseWithoutAClientSecretAndKeepsItsState()
    {
        byte[]? secret = null;
        // The lambda captures the variable, so the new value assigned below is seen by the next
        // Configure call on the same context.
        var context = new HotEncryptionContext(FakeKeyFetcher.Wrapping(_releaseKey, _secret), Root, Endpoint, () => secret, 1300, _clock);

        var refusal = context.Configure(Descriptor(42, "Android", "mzg1", "42-android"));
        // 31 bytes is one short of the 32 used by the other tests, and is refused like a missing
        // secret.
        secret = new byte[31];
        var shortSecret = context.Configure(Descriptor(42, "Android", "mzg1", "42-android"));

        Assert.Equal("Bu sürüm şifreli yamayı çözmeye hazır değil.", Assert.IsType<HotPatchKeyException>(refusal).Message);
        Assert.IsType<HotPatchKeyException>(shortSecret);
        Assert.False(context.Active);
        // A plain release needs no secret, so the same context accepts it.
        Assert.Null(context.Configure(Descriptor(42, "Android", null, null)));
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void EncryptsEveryFileBelowTheRootButTheSignedEnvelopesAndTheConfiguredDescriptor(string address, string? descriptor, string? releasePath)
    {
        var context = new HotEncryptionContext(
            FakeKeyFetcher.Wrapping(_releaseKey, _secret), Root, Endpoint, () => (byte[])_secret.Clone(), 1300, _clock,
            descriptorUri: new Uri(descriptor ?? Root + "hot-code.json"));
        Assert.Null(context.Configure(Descriptor(42, "Android", "mzg1", "42-android")));

        var encrypted = context.TryGetEncryptedPath(new Uri(address), out var path);

        Assert.Equal(releasePath != null, encrypted);
        Assert.Equal(releasePath, path);
    }

    [Fact]
    public void FetchesTheKeyOncePerKeyIdWithASignedRequest()
    {
        var fetcher = FakeKeyFetcher.Wrapping(_releaseKey, _secret);
        var context = Context(fetcher);
        Assert.Null(context.Configure(Descriptor(42, "Android", "mzg1", "42-android")));

        var first = Key(context);
        // Configuring the same key id again keeps the cached key, while 43-android needs its own.
        // Three key reads therefore make two requests.
        Assert.Null(context.Configure(Descriptor(42, "Android", "mzg1", "42-android")));
        var second = Key(context);
        Assert.Null(context.Configure(Descriptor(43, "Android", "mzg1", "43-android")));
        Key(context);

        Assert.Equal(_releaseKey, first);
        Assert.Equal(_releaseKey, second);
        Assert.Equal(2, fetcher.Requests.Count);
        var sent = fetcher.Requests[0];
        // The endpoint sits at the top of the host, so the /r/7/ of the release root is not part
        // of it.
        Assert.Equal("https://h.example/zavoo/patch/anahtar", sent.GetLeftPart(UriPartial.Path));
        var nonce = FakeKeyFetcher.Field(sent, "n");
        // The nonce is 32 lower-case hex digits, which is 16 bytes.
        Assert.Matches("^[0-9a-f]{32}$", nonce);
        // The MAC is recomputed from the secret and the values sent in the query, so a field
        // signed differently from how it is sent would fail here.
        Assert.Equal(
            HotMzg1.RequestMac(_secret, "android", 42, 1300, nonce, _clock.UnixSeconds),
            FakeKeyFetcher.Field(sent, "h"));
        Assert.Equal(("android", "42", "1300"), (FakeKeyFetcher.Field(sent, "p"), FakeKeyFetcher.Field(sent, "s"), FakeKeyFetcher.Field(sent, "b")));
        // Each request needs a nonce of its own, since the key in the answer is wrapped for that
        // nonce.
        Assert.NotEqual(nonce, FakeKeyFetcher.Field(fetcher.Requests[1], "n"));
    }

    [Theory]
    [InlineData(90, false)]
    [InlineData(-90, false)]
    [InlineData(91, true)]
    [InlineData(-91, true)]
    public void RetriesOnceWithTheServersClockOnlyWhenItIsMoreThan90SecondsOff(long offset, bool retried)
    {
        // The limit itself does not count: 90 seconds either way gives one request, 91 gives two.
        var serverTime = _clock.UnixSeconds + offset;
        // Each answer is a 401, so the retry fails as well, and the recorded times show that there
        // is no third attempt.
        var fetcher = new FakeKeyFetcher(_ => new HotKeyHttpResult(401, null, serverTime, null));
        var context = Context(fetcher);
        Assert.Null(context.Configure(Descriptor(42, "Android", "mzg1", "42-android")));

        var failure = Assert.Throws<HotPatchKeyException>(() => Key(context));

        Assert.Equal("Yama anahtarı alınamadı (durum 401).", failure.Message);
        var times = fetcher.Requests.Select(r => long.Parse(FakeKeyFetcher.Field(r, "t"), CultureInfo.InvariantCulture)).ToList();
        // The first request carries the local time and the retry carries the time the server
        // reported.
        Assert.Equal(retried ? [_clock.UnixSeconds, serverTime] : [_clock.UnixSeconds], times);
    }

    [Fact]
    public void AFetcherThatReportsNothingIsANetworkFailure()
    {
        // This fetcher's routine ends without calling back, which must give a failure and not a
        // missing key.
        var context = new HotEncryptionContext(new SilentFetcher(), Root, Endpoint, () => (byte[])_secret.Clone(), 1300, _clock);
        Assert.Null(context.Configure(Descriptor(42, "iOS", "mzg1", "42-ios")));

        Assert.Equal("Yama anahtarı alınamadı (ağ).", Assert.Throws<HotPatchKeyException>(() => Key(context)).Message);
    }

    [Fact]
    public void ConstructorNamesTheFirstMissingArgument()
    {
        var fetcher = new SilentFetcher();
        // Each call supplies one more valid argument and leaves the rest null, so the reported
        // name also shows the order of the checks.
        Assert.Equal("fetcher", Assert.Throws<ArgumentNullException>(() => new HotEncryptionContext(null!, null!, null!, null!, 1)).ParamName);
        Assert.Equal("releaseRoot", Assert.Throws<ArgumentNullException>(() => new HotEncryptionContext(fetcher, null!, null!, null!, 1)).ParamName);
        Assert.Equal("keyEndpoint", Assert.Throws<ArgumentNullException>(() => new HotEncryptionContext(fetcher, Root, null!, null!, 1)).ParamName);
        Assert.Equal("clientSecret", Assert.Throws<ArgumentNullException>(() => new HotEncryptionContext(fetcher, Root, Endpoint, null!, 1)).ParamName);
    }

    private static Uri Endpoint => HotEncryptionContext.KeyEndpointFor(Root);

    private static HotCodeDescriptor Descriptor(long sequence, string? platform, string? scheme, string? keyId) => new()
    {
        Sequence = sequence,
        Platform = platform,
        Encryption = new HotEncryptionInfo { Scheme = scheme, KeyId = keyId },
    };

    private static void Run(IEnumerator routine)
    {
        // The loop steps without waiting for frames, and the using statement disposes the routine
        // even when a step throws, as the failure tests expect.
        using var flat = new HotRoutineFlattener(routine);
        while (flat.MoveNext())
        {
        }
    }

    private static byte[] Key(HotEncryptionContext context)
    {
        // The callback fills this while the routine runs. In the failure tests Run throws first,
        // so the null is not returned.
        byte[]? key = null;
        Run(context.GetReleaseKey(k => key = k));
        return key!;
    }

    private HotEncryptionContext Context(FakeKeyFetcher fetcher) =>
        new(fetcher, Root, Endpoint, () => (byte[])_secret.Clone(), 1300, _clock);

    private sealed class SilentFetcher : IHotKeyFetcher
    {
        public IEnumerator Get(Uri url, Action<HotKeyHttpResult> done)
        {
            yield return null;
        }
    }
}
