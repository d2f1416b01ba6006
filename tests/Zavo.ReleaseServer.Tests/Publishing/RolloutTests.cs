using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zavo.Release.Building;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>A staged rollout made with zavo-publish, served by the real server to 1,000 install identifiers and to real client installs.</summary>
public sealed class RolloutTests : IAsyncLifetime
{
    private static readonly string[] Installs = PublishedLine.InstallIds(1000);

    private readonly PublishedLine _line = new();
    private ReleaseServerHost _server = null!;
    private HttpClient _http = null!;

    private string Root => _line.Root;

    public async Task InitializeAsync()
    {
        Publish(1);
        _server = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [FileRoot.Create("/android/", Root)],
            },
            logging => logging.AddProvider(new CapturedLogs()));
        _http = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = RawHttps.TrustsTestAuthority } });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _line.Dispose();
    }

    [Fact]
    public async Task ARolloutServesAStableShareWidensHaltsAndGivesWayToTheNextRelease()
    {
        Publish(2, "--rollout", "10");
        var tenth = await InRelease(2);
        Assert.InRange(tenth.Count, 80, 120);
        Assert.Equal(tenth, await InRelease(2));
        Assert.Equal(1, await SequenceFor(null));

        // Real installs on both sides of the split: the new release's files come from the same root.
        Assert.Equal(2, Install(tenth.First()).Code.Sequence);
        Assert.Equal(1, Install(Installs.First(id => !tenth.Contains(id))).Code.Sequence);

        Assert.Equal(1, Cli(out var second, ["release", .. ReleaseArguments(3), "--rollout", "5"]));
        Assert.Contains("Release 2 is being rolled out (rollout 10%)", second, StringComparison.Ordinal);
        Assert.Equal(1, Cli(out var over, "rollout", Root, "--percent", "101"));
        Assert.Contains("from 0 to 100", over, StringComparison.Ordinal);

        Cli("rollout", Root, "--percent", "50");
        var half = await InRelease(2);
        Assert.InRange(half.Count, 420, 580);
        Assert.Superset(tenth, half);

        Cli("rollout", Root, "--halt");
        Assert.Empty(await InRelease(2));

        // The fix reaches both groups; the rollout is over.
        Publish(3);
        Assert.Equal(Installs.Length, (await InRelease(3)).Count);
        Assert.Null(ReleaseRollout.Read(Root));
        Assert.Equal(3, Install(tenth.First()).Code.Sequence);
    }

    [Fact]
    public async Task ACompletedRolloutIsTheRootsRelease()
    {
        Publish(2, "--rollout", "10");
        Cli("rollout", Root, "--complete");

        Assert.Equal(Installs.Length, (await InRelease(2)).Count);
        Assert.Equal(2, await SequenceFor(null));
        Assert.False(Directory.Exists(ReleaseRollout.TreeOf(Root)));
        Assert.Equal(1, Cli(out var none, "rollout", Root, "--halt"));
        Assert.Contains("has no rollout", none, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARolloutThatChangesAFileAtTheSamePathIsRefusedAndNothingChanges()
    {
        Assert.Equal(1, Cli(out var text, ["release", .. _line.ReleaseArguments(2, """{"items":[3]}"""), "--rollout", "10"]));

        Assert.Contains("The release changes GameData/items.json, which release 1 serves at the same path", text, StringComparison.Ordinal);
        Assert.Null(ReleaseRollout.Read(Root));
        Assert.False(Directory.Exists(ReleaseRollout.TreeOf(Root)));
        Assert.Equal(1, await SequenceFor(Installs[0]));
        Assert.Equal("""{"items":[1,2]}""", File.ReadAllText(Path.Combine(Root, "GameData", "items.json")));
    }

    [NginxFact]
    public async Task NginxSplitsTheSameInstallsOnTheSameHeader()
    {
        Publish(2, "--rollout", "10");
        using var nginx = StartNginx();
        var front = nginx.Url("/");

        var tenth = await InRelease(2, front);
        Assert.InRange(tenth.Count, 80, 120);
        Assert.Equal(await InRelease(2), tenth);
        Assert.Equal(1, await SequenceFor(null, front));
        Assert.Equal(2, Install(tenth.First(), front).Code.Sequence);
        Assert.Equal(1, Install(Installs.First(id => !tenth.Contains(id)), front).Code.Sequence);

        Cli("rollout", Root, "--percent", "50");
        Assert.Superset(tenth, await InRelease(2, front));
        Cli("rollout", Root, "--halt");
        Assert.Empty(await InRelease(2, front));
        Cli("rollout", Root, "--complete");
        Assert.Equal(Installs.Length, (await InRelease(2, front)).Count);
    }

    private NginxServer StartNginx() => ZavoNginxSite.Start(_line.Work, _line.Work, TestCertificateAuthority.Trusted.IssueServerCertificate(), _server.BaseUri.Port);

    private async Task<HashSet<string>> InRelease(long sequence, Uri? front = null)
    {
        var inRelease = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in Installs)
        {
            if (await SequenceFor(id, front) == sequence)
            {
                inRelease.Add(id);
            }
        }

        return inRelease;
    }

    private async Task<long> SequenceFor(string? installId, Uri? front = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(front ?? _server.BaseUri, "/android/hot-code.json"));
        if (installId is not null)
        {
            request.Headers.Add(HotInstallId.HeaderName, installId);
        }

        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var payload = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["payload"]!.GetValue<string>();
        return JsonNode.Parse(Convert.FromBase64String(payload))!["sequence"]!.GetValue<long>();
    }

    private ReleaseClient.Installed Install(string installId, Uri? front = null) => _line.Install(new Uri(front ?? _server.BaseUri, "/android/"), installId);

    private void Publish(long sequence, params string[] extra) => _line.Publish(sequence, extra);

    private string[] ReleaseArguments(long sequence) => _line.ReleaseArguments(sequence);

    private static void Cli(params string[] args) => PublishedLine.Cli(args);

    private static int Cli(out string text, params string[] args) => PublishedLine.Cli(out text, args);
}
