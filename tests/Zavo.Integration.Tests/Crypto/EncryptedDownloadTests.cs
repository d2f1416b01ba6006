/*
 * Downloads encrypted release files over loopback HTTPS through a HotDecryptingTransport and
 * checks the result, the progress and the files left on disk. Encrypt builds a container under a
 * key derived from _master, Publish maps it below _root, and Transport maps a key endpoint and
 * configures a client that shares _secret with it. Transport has to run before a download, because
 * it sets up both ends of the key exchange. The shared server outlives each test, while the
 * secrets, root, directory and request count belong to one test instance.
 */
using System.Security.Cryptography;
using Zavo.Integration.Tests.Http;
using Zavo.Integration.Tests.Transfer;
using Zavo.Release.Crypto;
using Zavo.Shell.Code;
using Zavo.Shell.Crypto;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Crypto;

public sealed class EncryptedDownloadTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>, IDisposable
{
    /// <summary>
    /// Serves as both the client's and the key service's clock, so no request is refused for its
    /// time.
    /// </summary>
    private const long ClientTime = 1_800_000_000;
    /// <summary>
    /// Contains a space on purpose: Address requests it as Zavo%20Gameplay.dll, while Publish maps
    /// it unescaped.
    /// </summary>
    private const string ReleasePath = "Hot/Managed/Zavo Gameplay.dll";

    private readonly LoopbackHttpsServer _server = fixture.Server;
    private readonly TransferDirectory _dir = new();
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly byte[] _master = RandomNumberGenerator.GetBytes(32);
    /// <summary>
    /// A fresh GUID per instance keeps the mappings of tests on the shared server apart.
    /// </summary>
    private readonly string _root = $"/r/{Guid.NewGuid():N}/";
    private int _keyRequests;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void DownloadsAndDecryptsAnEncryptedFileAndPassesItsDescriptorThrough()
    {
        var plain = RandomNumberGenerator.GetBytes(5_000_000);
        var container = Encrypt(plain, ReleasePath);
        Publish(ReleasePath, container);
        var envelope = "{\"payload\":\"e30=\",\"signature\":\"\"}"u8.ToArray();
        // The descriptor is served unencrypted and must arrive byte for byte, since Transport
        // names this address as descriptorUri.
        _server.Map(_root + "android/hot-code.json", LoopbackResponses.Bytes(envelope));
        var transport = Transport();
        using var frames = new TestFrames();
        var progress = new List<long>();

        var file = Download(frames, transport, new HotCodeTransferRequest(Address(ReleasePath), _dir.File("stage/game.dll"), plain.Length, 180, progress.Add));
        var descriptor = Download(frames, transport, new HotCodeTransferRequest(Address("android/hot-code.json"), _dir.File("stage/hot-code.json"), 262144, 30));

        Assert.True(file.Succeeded, file.Error);
        Assert.Equal((Address(ReleasePath), (long)plain.Length), (file.FinalUri, file.BytesWritten));
        Assert.Equal(plain, File.ReadAllBytes(_dir.File("stage/game.dll")));
        // Progress counts the encrypted bytes received, so it ends at the container's length,
        // whereas BytesWritten above is the plain length.
        Assert.Equal(container.Length, progress[^1]);
        Assert.True(descriptor.Succeeded, descriptor.Error);
        Assert.Equal(envelope, File.ReadAllBytes(_dir.File("stage/hot-code.json")));
        Assert.Equal(["stage/game.dll", "stage/hot-code.json"], _dir.Files());
        // Two downloads cost one key request: the descriptor passes through without a key.
        Assert.Equal(1, _keyRequests);
    }

    [Fact]
    public void AContainerTamperedOnTheServerIsRefusedAndLeavesNothing()
    {
        var container = Encrypt(RandomNumberGenerator.GetBytes(300_000), ReleasePath);
        // One flipped bit leaves the length unchanged, so only an integrity check can notice it.
        container[150_000] ^= 0x01;
        Publish(ReleasePath, container);
        using var frames = new TestFrames();
        var results = new List<HotCodeTransferResult>();

        // Tampering surfaces as an exception, not as a failed result. The routine is run directly
        // so that the result list can still be inspected after the throw.
        var failure = Assert.Throws<InvalidDataException>(() => RoutineDriver.Run(frames,
            Transport().Download(new HotCodeTransferRequest(Address(ReleasePath), _dir.File("game.dll"), 300_000, 180), results.Add)));

        Assert.Equal("Yama dosyası bütünlük doğrulaması başarısız.", failure.Message);
        Assert.Empty(results);
        Assert.Empty(_dir.Files());
    }

    [Fact]
    public void AMissingFileFailsAsTheTransferDidWithoutAskingForTheKey()
    {
        using var frames = new TestFrames();

        var result = Download(frames, Transport(), new HotCodeTransferRequest(Address("Hot/Managed/missing.dll"), _dir.File("missing.dll"), 1000, 180));

        Assert.False(result.Succeeded);
        Assert.StartsWith(HttpHotCodeTransport.TransferFailurePrefix + "HTTP 404", result.Error);
        // The 404 ends the transfer before any key is requested.
        Assert.Equal(0, _keyRequests);
        Assert.Empty(_dir.Files());
    }

    /// <summary>
    /// Runs the routine to its end and insists on exactly one result callback; an exception from
    /// the routine passes through.
    /// </summary>
    private static HotCodeTransferResult Download(TestFrames frames, IHotCodeDownloadTransport transport, HotCodeTransferRequest request)
    {
        var results = new List<HotCodeTransferResult>();
        RoutineDriver.Run(frames, transport.Download(request, results.Add));
        return Assert.Single(results);
    }

    /// <summary>
    /// Escapes segment by segment so that the slashes stay separators.
    /// </summary>
    private Uri Address(string releasePath) =>
        _server.Url(_root + string.Join('/', releasePath.Split('/').Select(Uri.EscapeDataString)));

    private void Publish(string releasePath, byte[] container) => _server.Map(_root + releasePath, LoopbackResponses.Bytes(container));

    /// <summary>
    /// The encryptor works on files, so both are deleted afterwards; otherwise the checks on
    /// _dir.Files() would see them. The key id must equal the one Transport configures.
    /// </summary>
    private byte[] Encrypt(byte[] plain, string releasePath)
    {
        var source = _dir.File("source.bin");
        var target = _dir.File("source.mzg1");
        File.WriteAllBytes(source, plain);
        Mzg1FileEncryptor.Encrypt(source, target, ReleaseKeyDerivation.Derive(_master, "42-android"), releasePath);
        var container = File.ReadAllBytes(target);
        File.Delete(source);
        File.Delete(target);
        return container;
    }

    private HotDecryptingTransport Transport()
    {
        var service = new LoopbackKeyService(_secret, _master, ClientTime);
        _server.Map(HotEncryptionContext.KeyPath, async http =>
        {
            // Requests are handled on server threads, hence the atomic increment.
            Interlocked.Increment(ref _keyRequests);
            await service.Answer(http);
        });
        var root = _server.Url(_root);
        // The secret is handed out as a clone, so a consumer that clears its copy leaves the array
        // used by the key service intact.
        var context = new HotEncryptionContext(
            new HttpKeyFetcher(), root, HotEncryptionContext.KeyEndpointFor(root), () => (byte[])_secret.Clone(), 1300, new FixedClock(ClientTime),
            descriptorUri: Address("android/hot-code.json"));
        Assert.Null(context.Configure(new HotCodeDescriptor
        {
            Sequence = 42,
            Platform = "Android",
            Encryption = new HotEncryptionInfo { Scheme = "mzg1", KeyId = "42-android" },
        }));
        return new HotDecryptingTransport(new HttpHotCodeTransport(), context);
    }
}
