/*
 * Checks that HotDecryptingTransport turns an encrypted container, fetched by an inner transport,
 * into a plaintext file at the requested destination. Most tests build a container with Container,
 * serve it through a scripted inner transport, and step the Download routine by hand to see its
 * waits, results and exceptions. The release key comes from a fake key service reached through a
 * configured HotEncryptionContext. Since everything is written below _dir, Files shows whether a
 * success left only the destination and whether a failure left nothing.
 */
using System.Collections;
using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Code;
using Zavo.Shell.Crypto;
using Zavo.Shell.Tests.Transfer;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Crypto;

public sealed class HotDecryptingTransportTests : IDisposable
{
    /// <summary>
    /// The release path holds a plain space while the address holds %20. A container is bound to
    /// the decoded form, so these tests also cover the decoding.
    /// </summary>
    private const string ReleasePath = "Hot/Managed/A B.dll";
    private static readonly Uri Root = new("https://h.example/r/7/");
    private static readonly Uri Encrypted = new(Root, "Hot/Managed/A%20B.dll");

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-decrypting-").FullName;
    /// <summary>
    /// The secret wraps the release key on its way from the key service, and the release key
    /// encrypts the containers.
    /// </summary>
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _releaseKey = RandomNumberGenerator.GetBytes(32);
    private readonly FixedClock _clock = new(1_800_000_000);
    private FakeKeyFetcher _fetcher;

    public HotDecryptingTransportTests()
    {
        _fetcher = FakeKeyFetcher.Wrapping(_releaseKey, _secret);
    }

    public static TheoryData<string> Corruptions => ["tampered", "wrong-key", "renamed"];

    /// <summary>
    /// This lies directly in _dir, so Files sees the destination together with any temporary file
    /// left beside it.
    /// </summary>
    private string Destination => Path.Combine(_dir, "A B.dll");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void DecryptsATenMebibyteContainerInThreeFramesAndReportsThePlaintext()
    {
        var plain = RandomNumberGenerator.GetBytes(10 * 1024 * 1024);
        var container = Container(plain, ReleasePath);
        var inner = Serving(container);
        var results = new List<HotCodeTransferResult>();
        // The limit equals the plaintext length although the container is longer, since callers
        // state their limit in plaintext bytes.
        var routine = Transport(inner).Download(new HotCodeTransferRequest(Encrypted, Destination, plain.Length, 180), results.Add);

        // One frame for the key request, then a wait after each of the first two 4 MiB decryption steps.
        var values = new List<object?>();
        while (routine.MoveNext())
        {
            values.Add(routine.Current);
            // At each wait nothing has been reported and the destination does not exist, so a
            // caller never sees a half-decrypted file under the final name.
            Assert.Empty(results);
            Assert.False(File.Exists(Destination));
        }

        // 10 MiB is decrypted as 4 + 4 + 2 MiB. The last step runs in the MoveNext call that
        // returns false, so there are two decryption waits and, with the key request, three
        // values.
        Assert.Equal([null, null, null], values);
        var result = Assert.Single(results);
        Assert.True(result.Succeeded);
        Assert.Equal((Encrypted, (long)plain.Length), (result.FinalUri, result.BytesWritten));
        Assert.Equal(plain, File.ReadAllBytes(Destination));
        Assert.Equal(["A B.dll"], Files());
        Assert.Single(_fetcher.Requests);
    }

    /// <summary>
    /// The first two rows are signed envelopes, which stay plain even in an encrypted release. The
    /// third is a file that would be encrypted, but its release declares no scheme.
    /// </summary>
    [Theory]
    [InlineData("https://h.example/r/7/hot-code.json", true)]
    [InlineData("https://h.example/r/7/hot-content.json", true)]
    [InlineData("https://h.example/r/7/Hot/Managed/A%20B.dll", false)]
    public void PassesPlainFilesAndEverythingOfAPlainReleaseStraightThrough(string address, bool encryptedRelease)
    {
        HotCodeTransferRequest? seen = null;
        Action<HotCodeTransferResult>? seenCompleted = null;
        // This ScriptedTransport takes a delegate, unlike the one in Zavo.Shell.Tests.Content,
        // which takes a table of files.
        var inner = new ScriptedTransport((request, completed) =>
        {
            (seen, seenCompleted) = (request, completed);
            // Drain records values as they come, so seeing "wait" below and not the nested routine
            // shows that Download steps nested routines itself.
            var routine = new ScriptedRoutine(new ScriptedRoutine("wait"));
            routine.Before[1] = () => completed(HotCodeTransferResult.Success(request.Uri, 3));
            return routine;
        });
        var context = Context();
        Assert.Null(context.Configure(Descriptor(encryptedRelease ? "mzg1" : null)));
        var request = new HotCodeTransferRequest(new Uri(address), Destination, 10, 30);
        var results = new List<HotCodeTransferResult>();
        Action<HotCodeTransferResult> completed = results.Add;

        var values = Drain(new HotDecryptingTransport(inner, context).Download(request, completed));

        Assert.Equal(["wait"], values);
        // The same request and callback objects must arrive, so the limit is not widened and the
        // result is not intercepted for plain files.
        Assert.Same(request, seen);
        Assert.Same(completed, seenCompleted);
        Assert.Equal(3, Assert.Single(results).BytesWritten);
        Assert.Empty(_fetcher.Requests);
        Assert.Empty(Files());
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void RefusesAContainerThatDoesNotAuthenticateAndLeavesNoFile(string corruption)
    {
        // For "renamed" the container is intact and the key is right, but it was encrypted for
        // another release path, which must be enough to refuse it.
        var container = Container(RandomNumberGenerator.GetBytes(200_000), corruption == "renamed" ? "Hot/Managed/B.dll" : ReleasePath);
        if (corruption == "tampered")
        {
            // One bit changes about halfway through, well inside the encrypted data.
            container[100_000] ^= 1;
        }

        if (corruption == "wrong-key")
        {
            // The other key is wrapped with the right secret, so it unwraps cleanly and the
            // failure shows only when the container is authenticated.
            _fetcher = FakeKeyFetcher.Wrapping(RandomNumberGenerator.GetBytes(32), _secret);
        }

        var results = new List<HotCodeTransferResult>();
        var routine = Transport(Serving(container)).Download(new HotCodeTransferRequest(Encrypted, Destination, 200_000, 180), results.Add);

        var failure = Assert.Throws<InvalidDataException>(() => Drain(routine));

        Assert.Equal("Yama dosyası bütünlük doğrulaması başarısız.", failure.Message);
        // An integrity failure leaves the routine as an exception, and the callback is not called.
        Assert.Empty(results);
        Assert.Empty(Files());
    }

    [Fact]
    public void AllowsTheContainerOverheadButNoPlaintextBeyondTheLimit()
    {
        var plain = RandomNumberGenerator.GetBytes(1000);
        var container = Container(plain, ReleasePath);
        long limitSeen = 0;
        var inner = new ScriptedTransport((request, completed) =>
        {
            limitSeen = request.MaximumBytes;
            return Serving(container).Download(request, completed);
        });

        // The plaintext is one byte over the limit of 999. The container still fits the widened
        // limit given to the inner transport, so the refusal comes from the check on the
        // plaintext.
        var routine = Transport(inner).Download(new HotCodeTransferRequest(Encrypted, Destination, 999, 180), _ => { });
        var failure = Assert.Throws<InvalidDataException>(() => Drain(routine));

        Assert.Equal(999 + HotMzg1.MaxOverhead, limitSeen);
        Assert.Equal("Yama dosyası boyut sınırını aştı.", failure.Message);
        Assert.Empty(Files());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AnInnerTransportWithoutExactlyOneResultFailsWithoutADestination(int reports)
    {
        var inner = new ScriptedTransport((request, completed) =>
        {
            File.WriteAllBytes(request.DestinationPath, Container([1, 2, 3], ReleasePath));
            // Zero reports and two reports both break the rule of one result per download, even
            // though a valid container has been written.
            for (var i = 0; i < reports; i++)
            {
                completed(HotCodeTransferResult.Success(request.Uri, 71));
            }

            return new ScriptedRoutine();
        });
        var results = new List<HotCodeTransferResult>();

        Drain(Transport(inner).Download(new HotCodeTransferRequest(Encrypted, Destination, 10, 180), results.Add));

        // Either way the caller gets exactly one failure with zero bytes, the container is
        // removed, and the key service is not asked.
        var result = Assert.Single(results);
        Assert.False(result.Succeeded);
        Assert.Equal((Encrypted, 0L, "Şifreli yama aktarımı tek başarılı sonuç vermedi."), (result.FinalUri, result.BytesWritten, result.Error));
        Assert.Empty(Files());
        Assert.Empty(_fetcher.Requests);
    }

    [Fact]
    public void AnInnerFailurePassesUnchangedWithoutAskingForTheKey()
    {
        var failed = HotCodeTransferResult.Failure(Encrypted, 10, "Hot kod HTTPS aktarımı tamamlanamadı: HTTP 404 Not Found");
        var inner = new ScriptedTransport((request, completed) =>
        {
            // The error body goes to the path the inner transport was given, so it has to be
            // cleaned up even though nothing was decrypted.
            File.WriteAllText(request.DestinationPath, "not found");
            completed(failed);
            return new ScriptedRoutine();
        });
        var results = new List<HotCodeTransferResult>();

        Drain(Transport(inner).Download(new HotCodeTransferRequest(Encrypted, Destination, 10, 180), results.Add));

        // The very same result object is handed on, so the inner transport's error text and byte
        // count reach the caller.
        Assert.Same(failed, Assert.Single(results));
        Assert.Empty(_fetcher.Requests);
        Assert.Empty(Files());
    }

    [Fact]
    public void AKeyFailureIsRaisedAndRemovesTheContainer()
    {
        // The container has already been downloaded when the key is refused, so the empty
        // directory below shows that it was deleted on the way out.
        _fetcher = new FakeKeyFetcher(_ => new HotKeyHttpResult(403, null, 0, null));
        var routine = Transport(Serving(Container([1, 2, 3], ReleasePath)))
            .Download(new HotCodeTransferRequest(Encrypted, Destination, 10, 180), _ => { });

        Assert.Equal("Yama anahtarı alınamadı (durum 403).", Assert.Throws<HotPatchKeyException>(() => Drain(routine)).Message);
        Assert.Empty(Files());
    }

    [Fact]
    public void AbandoningMidDecryptionLeavesNoFileAndReportsNothing()
    {
        var results = new List<HotCodeTransferResult>();
        var routine = Transport(Serving(Container(RandomNumberGenerator.GetBytes(9 * 1024 * 1024), ReleasePath)))
            .Download(new HotCodeTransferRequest(Encrypted, Destination, 9 * 1024 * 1024, 180), results.Add);

        // The first step stops at the key request and the second after the first 4 MiB of 9, so
        // disposal hits a decryption in progress. Disposing the routine has to do the cleanup,
        // since it is not stepped again.
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        Assert.NotEmpty(Files());
        ((IDisposable)routine).Dispose();

        Assert.Empty(results);
        Assert.Empty(Files());
    }

    [Fact]
    public void NamesMissingArgumentsAndRefusesAMissingInnerRoutine()
    {
        var context = Context();
        Assert.Equal("inner", Assert.Throws<ArgumentNullException>(() => new HotDecryptingTransport(null!, context)).ParamName);
        Assert.Equal("context", Assert.Throws<ArgumentNullException>(() => new HotDecryptingTransport(Serving([]), null!)).ParamName);
        var transport = new HotDecryptingTransport(new ScriptedTransport((_, _) => null), context);

        // MoveNext is inside the lambda because an iterator method runs none of its body, argument
        // checks included, before the first step.
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => transport.Download(null!, _ => { }).MoveNext()).ParamName);
        var request = new HotCodeTransferRequest(Encrypted, Destination, 10, 30);
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => transport.Download(request, null!).MoveNext()).ParamName);
        Assert.Equal("Ağ taşıyıcısı işlem üretmedi.", Assert.Throws<InvalidDataException>(() => transport.Download(request, _ => { }).MoveNext()).Message);
    }

    /// <summary>
    /// A null scheme describes a plain release. The key id is the sequence and the lower-case
    /// platform, which Configure checks.
    /// </summary>
    private static HotCodeDescriptor Descriptor(string? scheme) => new()
    {
        Sequence = 42,
        Platform = "Android",
        Encryption = new HotEncryptionInfo { Scheme = scheme, KeyId = "42-android" },
    };

    private static List<object?> Drain(IEnumerator routine)
    {
        var values = new List<object?>();
        while (routine.MoveNext())
        {
            values.Add(routine.Current);
        }

        return values;
    }

    // An inner transport that "downloads" the container at once, honouring the request's limit.
    private static ScriptedTransport Serving(byte[] container) => new((request, completed) =>
    {
        File.WriteAllBytes(request.DestinationPath, container);
        // The file is written before the limit is checked, so an oversized one stays for the
        // caller to delete.
        completed(container.Length <= request.MaximumBytes
            ? HotCodeTransferResult.Success(request.Uri, container.Length)
            : HotCodeTransferResult.Failure(request.Uri, 0, HttpHotCodeTransport.SizeLimitFailure));
        // The result is reported before this empty routine is returned, so it adds no waits to
        // those a test counts.
        return new ScriptedRoutine();
    });

    private HotDecryptingTransport Transport(IHotCodeDownloadTransport inner)
    {
        var context = Context();
        // Configure returns its refusal instead of throwing it, so the null check is what stops a
        // test from going on with an inactive context.
        Assert.Null(context.Configure(Descriptor("mzg1")));
        return new HotDecryptingTransport(inner, context);
    }

    /// <summary>
    /// The callback hands out a fresh copy of the secret each time, so nothing done to the returned
    /// array can alter _secret.
    /// </summary>
    private HotEncryptionContext Context() =>
        new(new DeferredFetcher(() => _fetcher), Root, HotEncryptionContext.KeyEndpointFor(Root), () => (byte[])_secret.Clone(), 1300, _clock);

    /// <summary>
    /// The encryptor works on files, so the plaintext and container pass through _dir. Both are
    /// deleted before returning, or Files would count them as leftovers of the transport.
    /// </summary>
    private byte[] Container(byte[] plain, string releasePath)
    {
        var plainPath = Path.Combine(_dir, "source-" + Guid.NewGuid().ToString("N"));
        var cipherPath = plainPath + ".mzg1";
        File.WriteAllBytes(plainPath, plain);
        Mzg1FileEncryptor.Encrypt(plainPath, cipherPath, _releaseKey, releasePath);
        var container = File.ReadAllBytes(cipherPath);
        File.Delete(plainPath);
        File.Delete(cipherPath);
        return container;
    }

    private string[] Files() =>
        [.. Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    // Lets a test swap the key service after the context was built.
    private sealed class DeferredFetcher(Func<IHotKeyFetcher> current) : IHotKeyFetcher
    {
        /// <summary>
        /// The delegate is called for each request and reads _fetcher at that moment, so a later
        /// assignment takes effect.
        /// </summary>
        public IEnumerator Get(Uri url, Action<HotKeyHttpResult> done) => current().Get(url, done);
    }
}
