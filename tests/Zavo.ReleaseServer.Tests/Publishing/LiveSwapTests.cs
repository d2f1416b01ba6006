/*
 * Downloads release 1 again and again, publishing release 2 at a later point each time, and checks
 * that the client ends with one whole release or refuses. Run does one install through a
 * SwappingTransport, which counts events and calls the swap at the chosen one, and reports the
 * outcome and the count. A first run without a swap gives the number of points for the loop. Both
 * theory cases use a real server over a live root.
 */
using Xunit.Abstractions;
using System.Net;
using Zavo.Release.Building;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Crypto;
using Microsoft.Extensions.Logging;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>Release 2 is published into the live root at every point of a client's download of release 1.</summary>
public sealed class LiveSwapTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly ReleaseLine _line = new();
    private ReleaseServerHost _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_line.Root);
        _server = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [FileRoot.Create("/android/", _line.Root)],
                ClientSecret = _line.ClientSecret,
                MasterSecret = _line.MasterSecret,

                // One client installs here dozens of times a minute from one address.
                KeyRequestsPerMinute = 100_000,
            },
            logging => logging.AddProvider(new CapturedLogs()));
    }

    public async Task DisposeAsync()
    {
        // Stops serving before the line cleans up the folders being served.
        await _server.DisposeAsync();
        _line.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PublishingANewReleaseDuringADownloadNeverMakesTheClientAcceptAMix(bool encrypted)
    {
        // Both releases have the same sizes, so a mix cannot be told by file length alone.
        var first = _line.Stage(1, encrypted, assemblyBytes: 1_500_000, dataBytes: 2_000_000);
        var second = _line.Stage(2, encrypted, assemblyBytes: 1_500_000, dataBytes: 2_000_000);
        var publisher = new ReleasePublisher(_line.Root);
        publisher.Publish(first);

        // A download without a swap tells how many points there are to swap at.
        var points = Run(-1, () => { }).Events;
        var outcomes = new List<string>();
        // The end is inclusive: with N events there are N + 1 runs, from a swap at point 0 to one
        // at point N, when the download has all it needs.
        for (var swapAt = 0; swapAt <= points; swapAt++)
        {
            // Puts release 1 back, since the run before left release 2 in the root.
            publisher.Publish(first);
            // A new install is made for each run, so nothing downloaded earlier can hide a mix.
            var run = Run(swapAt, () => publisher.Publish(second));
            outcomes.Add(run.Outcome);
            if (run.Outcome == "refused")
            {
                // A refusal loses nothing: the next attempt installs the new release whole.
                Assert.Equal("release 2", Run(-1, () => { }).Outcome);
            }
        }

        output.WriteLine(string.Join(", ", outcomes.CountBy(o => o).Select(c => c.Key + ": " + c.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // A swap at the very start means that only release 2 is seen, and one at the last point
        // comes too late to matter.
        Assert.Equal("release 2", outcomes[0]);
        Assert.Equal("release 1", outcomes[^1]);
        // At least one swap must fall between descriptor and files; otherwise the loop would not
        // have reached the dangerous moments.
        Assert.Contains("refused", outcomes);
        Assert.All(outcomes, o => Assert.Contains(o, new[] { "release 1", "release 2", "refused" }));
    }

    /// <summary>
    /// Returns "release N" or "refused" with the number of transport events; a swapAt of -1 never
    /// swaps.
    /// </summary>
    private (string Outcome, int Events) Run(int swapAt, Action swap)
    {
        var http = new SwappingTransport(swapAt, swap);
        var root = new Uri(_server.BaseUri, "/android/");
        var context = new HotEncryptionContext(new HttpKeyFetcher(), root, HotEncryptionContext.KeyEndpointFor(root), () => (byte[])_line.ClientSecret.Clone(), 1007);
        var (request, contentDirectory) = _line.NewInstall(root);
        ReleaseClient.Installed installed;
        // Only these two exception types count as a refusal; any other fails the test.
        try
        {
            installed = ReleaseClient.Install(new HotDecryptingTransport(http, context), request.WithGate((descriptor, _) => context.Configure(descriptor)), contentDirectory);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // An undisturbed download has no reason to fail, so an error without a swap is a real
            // fault and must not pass as a refusal.
            Assert.True(http.Swapped, "Refused without a swap: " + ex);
            return ("refused", http.Events);
        }

        // Accepted: the staged code and every content file are exactly one release's.
        var sequence = installed.Code.Sequence;
        // Code and content have their own envelopes, so each could be valid alone and still belong
        // to different releases.
        Assert.Equal(sequence, installed.Content.Sequence);
        // Compared with the plain image made at staging, so in the encrypted case this also proves
        // the decryption.
        Assert.Equal(_line.Images[sequence], File.ReadAllBytes(installed.Code.AssemblyPath));
        var items = File.ReadAllText(Path.Combine(installed.ContentFiles, "GameData", "items.json"));
        Assert.StartsWith("{\"release\":" + sequence.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", items, StringComparison.Ordinal);
        Assert.All(installed.Content.Files, f => Assert.True(File.Exists(Path.Combine(installed.ContentFiles, f.Path))));
        return ("release " + sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), http.Events);
    }
}
