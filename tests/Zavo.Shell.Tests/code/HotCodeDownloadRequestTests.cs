/*
 * Checks what a hot code download refuses before any transfer starts, and how it reports the
 * refusal. Bad addresses pass the request's constructor and fail inside the routine, through the
 * result callback, while missing arguments make the constructor throw. The tests advance the
 * routine by hand with MoveNext and use a transport that throws if asked for anything. The
 * remaining tests cover copying a request with another gate and naming release directories.
 */
using System.Collections;
using Zavo.Shell.Code;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Code;

public sealed class HotCodeDownloadRequestTests : IDisposable
{
    private const string Root = "https://cdn.example.test/zavoo/patch/android/";
    private const string Descriptor = Root + "hot-code.json";

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own path. The
    /// directory is not created here, which lets a test prove that the downloader did not create it
    /// either.
    /// </summary>
    private readonly string _cacheRoot = Path.Combine(Path.GetTempPath(), "zavo-code-request-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The three messages separate a malformed descriptor address, a malformed root and two
    /// well-formed addresses that do not belong together. The last row gets the third message
    /// because Uri resolves ".." first: the address becomes /zavoo/patch/hot-code.json, which is
    /// well formed but outside the root. A root without its final slash is refused as well.
    /// </summary>
    public static TheoryData<string, string, string> RefusedAddresses => new()
    {
        // descriptor address, release root, failure
        { Root + "hot-code.json?v=2", Root, "Hot kod descriptor adresi geçersiz." },
        { Root + "hot-code.json?", Root, "Hot kod descriptor adresi geçersiz." },
        { Root + "hot-code.json#top", Root, "Hot kod descriptor adresi geçersiz." },
        { "https://user:pw@cdn.example.test/zavoo/patch/android/hot-code.json", Root, "Hot kod descriptor adresi geçersiz." },
        { Root + "hot%2Dcode.json", Root, "Hot kod descriptor adresi geçersiz." },
        { Root + "sub%2F..%2Fhot-code.json", Root, "Hot kod descriptor adresi geçersiz." },
        { "http://cdn.example.test/zavoo/patch/android/hot-code.json", Root, "Hot kod descriptor adresi geçersiz." },
        { Root, Root, "Hot kod descriptor adresi geçersiz." },
        { Descriptor, "https://cdn.example.test/zavoo/patch/android", "Hot kod release kökü geçersiz." },
        { Descriptor, "https://cdn.example.test/zavoo/patch/android/?x", "Hot kod release kökü geçersiz." },
        { Descriptor, "http://cdn.example.test/zavoo/patch/android/", "Hot kod release kökü geçersiz." },
        { "https://cdn.example.test:8443/zavoo/patch/android/hot-code.json", Root, "Hot kod descriptor adresi aynı HTTPS release kökünde değil." },
        { "https://other.example.test/zavoo/patch/android/hot-code.json", Root, "Hot kod descriptor adresi aynı HTTPS release kökünde değil." },
        { "https://cdn.example.test/zavoo/patch/ios/hot-code.json", Root, "Hot kod descriptor adresi aynı HTTPS release kökünde değil." },
        { "https://cdn.example.test/zavoo/patch/android/../hot-code.json", Root, "Hot kod descriptor adresi aynı HTTPS release kökünde değil." },
    };

    public void Dispose()
    {
        // Directory.Delete throws for a missing directory, and a refused request leaves none
        // behind.
        if (Directory.Exists(_cacheRoot))
        {
            Directory.Delete(_cacheRoot, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void RefusesAddressesOutsideOneHttpsReleaseRootBeforeTouchingNetworkOrDisk(string descriptor, string root, string failure)
    {
        var transport = new UntouchableTransport();
        var results = new List<HotCodeDownloadResult>();
        var request = new HotCodeDownloadRequest(new Uri(descriptor), new Uri(root), _cacheRoot, TestSigningKeys.Primary.PublicKeyXml, HotReleaseFixture.CodeEnvironment);

        var routine = new HotCodeDownloader(transport).DownloadAndStage(request, results.Add);
        // False on the first step means that the routine finished without yielding, so the refusal
        // took no waiting.
        Assert.False(routine.MoveNext());

        // IsType demands this exact type, so an InvalidOperationException from the transport could
        // not pass as the expected refusal.
        var error = Assert.IsType<InvalidDataException>(Assert.Single(results).Error);
        Assert.Equal(failure, error.Message);
        Assert.Null(results[0].Candidate);
        Assert.False(Directory.Exists(_cacheRoot));
    }

    [Fact]
    public void ReportsAMissingRequestThroughTheCallbackAndAMissingCallbackAtOnce()
    {
        var downloader = new HotCodeDownloader(new UntouchableTransport());
        var results = new List<HotCodeDownloadResult>();

        // Both arguments are null, yet the callback is the one named. It has to fail at the call,
        // since without it there is nowhere to deliver a result.
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => downloader.DownloadAndStage(null, null!)).ParamName);
        var routine = downloader.DownloadAndStage(null, results.Add);
        // Still empty after the call: the missing request is reported when the routine is first
        // advanced.
        Assert.Empty(results);
        Assert.False(routine.MoveNext());

        Assert.Equal("request", Assert.IsType<ArgumentNullException>(Assert.Single(results).Error).ParamName);
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    /// <summary>
    /// Each row leaves out one part and keeps the others usable. A null message stands for a null
    /// argument, and a text for an empty string, which must give a plain ArgumentException.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, bool, string, string?> BadArguments => new()
    {
        // descriptor, root, cache root, key, environment present, parameter named, message (none: missing argument)
        { null, Root, "cache", "key", true, "descriptorUri", null },
        { Descriptor, null, "cache", "key", true, "releaseRootUri", null },
        { Descriptor, Root, string.Empty, "key", true, "cacheRoot", "Hot kod cache kökü gerekli." },
        { Descriptor, Root, "cache", string.Empty, true, "publicKeyXml", "Hot kod açık anahtarı gerekli." },
        { Descriptor, Root, "cache", "key", false, "environment", null },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void RefusesAnIncompleteRequestNamingTheMissingPart(
        string? descriptor, string? root, string? cacheRoot, string? key, bool withEnvironment, string parameter, string? message)
    {
        // ThrowsAny also accepts derived types, which is needed because some rows expect
        // ArgumentNullException; the type check below tells the two apart.
        var failure = Assert.ThrowsAny<ArgumentException>(() => new HotCodeDownloadRequest(
            descriptor == null ? null! : new Uri(descriptor),
            root == null ? null! : new Uri(root),
            cacheRoot!,
            key!,
            withEnvironment ? HotReleaseFixture.CodeEnvironment : null!));

        Assert.Equal(parameter, failure.ParamName);
        Assert.Equal(message == null, failure is ArgumentNullException);
        // Compares just the start, because ArgumentException appends the parameter name to its
        // message. Rows without a message pass here whatever the text.
        Assert.StartsWith(message ?? string.Empty, failure.Message);
    }

    [Fact]
    public void WithGateMakesANewRequestAndLeavesTheOriginalUngated()
    {
        // The constructor accepts "key" as it stands, so a key that is present but unusable is not
        // refused at this point.
        var request = new HotCodeDownloadRequest(new Uri(Descriptor), new Uri(Root), "cache", "key", HotReleaseFixture.CodeEnvironment);
        Func<HotCodeDescriptor, string, Exception?> gate = (_, _) => null;

        var gated = request.WithGate(gate);

        Assert.Null(request.CompatibilityGate);
        Assert.Same(gate, gated.CompatibilityGate);
        // Passing null yields a request without a gate, so a gate can be removed as well as set.
        Assert.Null(gated.WithGate(null).CompatibilityGate);
        // A property added to the request should join both tuples, or WithGate could drop it
        // unnoticed.
        Assert.Equal((request.DescriptorUri, request.ReleaseRootUri, request.CacheRoot, request.PublicKeyXml, request.Environment),
            (gated.DescriptorUri, gated.ReleaseRootUri, gated.CacheRoot, gated.PublicKeyXml, gated.Environment));
    }

    /// <summary>
    /// Shorter numbers are padded with zeros, so 42 becomes R000000042. The largest row fills all
    /// nine digits and equals the highest sequence accepted by the descriptor rules.
    /// </summary>
    [Theory]
    [InlineData(42, "R000000042")]
    [InlineData(1, "R000000001")]
    [InlineData(999999999, "R999999999")]
    public void NamesReleaseDirectoriesByTheirNineDigitSequence(long sequence, string name) =>
        Assert.Equal(name, HotCodeDownloader.ReleaseDirectoryName(sequence));

    private sealed class UntouchableTransport : IHotCodeDownloadTransport
    {
        /// <summary>
        /// Throws at the call itself, not at the first MoveNext, because the method contains no
        /// yield. Even requesting a transfer without running it is caught.
        /// </summary>
        public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed) =>
            throw new InvalidOperationException("No transfer may start.");
    }
}
