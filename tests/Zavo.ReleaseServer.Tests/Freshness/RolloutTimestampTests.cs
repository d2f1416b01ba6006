using System.Net;
using Microsoft.Extensions.Logging;
using Zavo.Publisher;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Freshness;
using Zavo.ReleaseServer.Tests.Publishing;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Freshness;

/// <summary>
/// Devices that need a fresh timestamp, inside and outside a staged rollout and on a channel of a line made with
/// zavo-publish: each is served the timestamp naming the descriptors it is served, by the server and by nginx.
/// </summary>
public sealed class RolloutTimestampTests : IAsyncLifetime
{
    private static readonly string[] Installs = PublishedLine.InstallIds(200);

    private readonly PublishedLine _line = new();
    private ReleaseServerHost _server = null!;

    private string Root => _line.Root;

    private TimestampSigner Signer => _server.Timestamps!;

    public async Task InitializeAsync()
    {
        _line.Publish(1);
        // Version 2 of the trust document keeps the release key and lists a new timestamp key.
        PublishedLine.Cli(
            "keys", "rotate", "--root", Root, "--public-key", Path.Combine(_line.Keys, KeysCommand.PublicKeyFile), "--signing-key", _line.SigningKey,
            "--out", _line.Keys, "--keep-old", "--new-keys", "0", "--new-timestamp-key", "--key-bits", "2048");
        _line.Publish(2, "--rollout", "10");
        _line.Publish(3, "--channel", "beta");
        var root = FileRoot.Create("/android/", Root);
        _server = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [root, FileRoot.ChannelsOf(root)!],

                // Signed when the test says, so each step sees what it just published.
                Timestamps = new TimestampSettings { Key = ReleaseSigningKey.LoadPrivateKey(Path.Combine(_line.Keys, "timestamp-key-v2.pem")), CheckInterval = TimeSpan.FromHours(1) },
            },
            logging => logging.AddProvider(new CapturedLogs()));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _line.Dispose();
    }

    [Fact]
    public void EachDeviceGetsTheTimestampOfTheTreeItsDescriptorsComeFrom()
    {
        var (inside, outside) = Split();

        AssertServed(_server.BaseUri, inside, outside);

        // A wider share rewrites the split folder; the next look signs what it now serves.
        PublishedLine.Cli("rollout", Root, "--percent", "100");
        Signer.SignDue();
        Assert.Equal(2, Install(_server.BaseUri, outside).Code.Sequence);

        // Halted, the rollout's descriptors go to nobody new, nor does its timestamp.
        PublishedLine.Cli("rollout", Root, "--halt");
        Assert.Equal(1, Install(_server.BaseUri, inside).Code.Sequence);
    }

    [Fact]
    public void ATreeWhoseTimestampIsNotSignedYetIsRefusedAsStale()
    {
        var (inside, _) = Split();
        File.Delete(Path.Combine(ReleaseRollout.TreeOf(Root), ReleaseLayout.Timestamp));

        Assert.Throws<HotStaleReleaseException>(() => Install(_server.BaseUri, inside));
        Assert.Equal(1, Install(_server.BaseUri, null).Code.Sequence);
    }

    [NginxFact]
    public void NginxServesTheTimestampBySameSplitAsTheDescriptors()
    {
        var (inside, outside) = Split();
        using var nginx = ZavoNginxSite.Start(_line.Work, _line.Work, TestCertificateAuthority.Trusted.IssueServerCertificate(), _server.BaseUri.Port);

        AssertServed(nginx.Url("/"), inside, outside);
    }

    /// <summary>Signs what was published and gives an install inside the rollout's share and one outside it.</summary>
    private (string Inside, string Outside) Split()
    {
        Signer.SignDue();
        var rollout = ReleaseRollout.Read(Root)!;
        return (Installs.First(rollout.Serves), Installs.First(id => !rollout.Serves(id)));
    }

    private void AssertServed(Uri origin, string inside, string outside)
    {
        Assert.Equal(2, Install(origin, inside).Code.Sequence);
        Assert.Equal(1, Install(origin, outside).Code.Sequence);
        Assert.Equal(1, Install(origin, null).Code.Sequence);
        Assert.Equal(3, _line.Install(new Uri(origin, "/android/channels/beta/"), inside, requireFreshTimestamp: true).Code.Sequence);
    }

    private ReleaseClient.Installed Install(Uri origin, string? installId) => _line.Install(new Uri(origin, "/android/"), installId, requireFreshTimestamp: true);
}
