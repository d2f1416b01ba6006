/*
 * Publishes a bad release into the "beta" channel, installs it as a client, publishes a rollback
 * under a higher sequence and installs again. InitializeAsync starts a server over the root and
 * its channels folder, and Install runs the full client path against the channel's address. The
 * ReleaseLine supplies folders, secrets and staged releases, and is disposed only after the server
 * that serves from it.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Zavo.Release.Building;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Crypto;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>A channel is served below its root's address, and a client that installed a bad release there installs the rollback.</summary>
public sealed class ChannelRollbackTests : IAsyncLifetime
{
    private readonly ReleaseLine _line = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ReleaseServerHost _server = null!;

    private string Channel => ReleaseChannels.TreeOf(_line.Root, "beta");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_line.Root);
        // Made before the roots are created. ChannelsOf may return null, and the ! below relies on
        // it finding a channels root here.
        Directory.CreateDirectory(ReleaseChannels.Folder(_line.Root));
        var root = FileRoot.Create("/android/", _line.Root);
        _server = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [root, FileRoot.ChannelsOf(root)!],
                ClientSecret = _line.ClientSecret,
                MasterSecret = _line.MasterSecret,
            },
            logging => logging.AddProvider(new CapturedLogs()));
    }

    public async Task DisposeAsync()
    {
        // The server goes first, as it still serves from the folders that the line then cleans up.
        await _server.DisposeAsync();
        _line.Dispose();
    }

    [Fact]
    public void AClientOfAChannelInstallsTheRollbackOfItsBadRelease()
    {
        // Staged but not published: it serves only as the source of the rollback.
        var good = _line.Stage(1, encrypted: false, assemblyBytes: 20_000, dataBytes: 2_000);
        var bad = _line.Stage(2, encrypted: false, assemblyBytes: 20_000, dataBytes: 2_000);
        var channel = new ReleasePublisher(Channel);
        channel.Publish(bad);
        Assert.Equal(2, Install().Code.Sequence);

        // The staged good release is laid out as the history keeps one: plain files and both envelopes.
        var kept = new KeptRelease(good.Directory);
        // The rollback carries the contents of release 1 under sequence 3, so to a client that has
        // release 2 it is a newer release and not an older one.
        var rollback = new ReleaseBuilder(kept.CodeAs(3), kept).Build(Path.Combine(_line.Work, "rollback"), ReleaseLine.Key);
        channel.Publish(rollback);

        var installed = Install();
        Assert.Equal(3, installed.Code.Sequence);
        Assert.Equal("Zavo.Gameplay.R3", installed.Code.AssemblyName);
        // The data file still says release 1, which proves that the old contents came back under
        // the new number.
        Assert.StartsWith("{\"release\":1,", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(installed.ContentFiles, "GameData", "items.json"))), StringComparison.Ordinal);
        // Only the channel was published to, so the main root must still have no descriptor.
        Assert.Equal(HttpStatusCode.NotFound, Get("/android/hot-code.json"));
    }

    private ReleaseClient.Installed Install()
    {
        var address = new Uri(_server.BaseUri, "/android/channels/beta/");
        var (request, content) = _line.NewInstall(address);
        // The context gets a clone of the secret on each call, so the line's own copy stays intact
        // whatever is done to the array handed out.
        var context = new HotEncryptionContext(new HttpKeyFetcher(), address, HotEncryptionContext.KeyEndpointFor(address), () => (byte[])_line.ClientSecret.Clone(), 1007);
        // The gate hands the downloaded descriptor to the context before the transport goes on, so
        // that the transport knows how to treat the files. A swap point of -1 means that no swap
        // happens.
        return ReleaseClient.Install(new HotDecryptingTransport(new SwappingTransport(-1, () => { }), context), request.WithGate((descriptor, _) => context.Configure(descriptor)), content);
    }

    private HttpStatusCode Get(string path)
    {
        // The server's certificate comes from the test authority, so the callback accepts that
        // authority in place of the system's roots.
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = RawHttps.TrustsTestAuthority } });
        return client.GetAsync(new Uri(_server.BaseUri, path)).GetAwaiter().GetResult().StatusCode;
    }
}
