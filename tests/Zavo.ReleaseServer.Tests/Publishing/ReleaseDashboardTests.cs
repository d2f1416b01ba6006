/*
 * Starts a real release server over a command-line-made release line, drives installs, range
 * requests and failure posts at it over HTTPS, and compares what the server then reports with the
 * exact number of requests made. Setup publishes release 1 and starts the server before a test
 * body runs; teardown closes the client and server before the folder under them is deleted. The
 * tests act through the publisher command line and the HTTP client, then read results back through
 * the operator's page, its JSON and the status command. Because the counts add up across steps,
 * adding or moving an install changes the expected numbers.
 */
using Zavo.Release.Telemetry;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zavo.Release.Building;
using Zavo.ReleaseServer.Files;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Transfer;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>
/// A line taken through a staged rollout, a halt, a rollback and a promote with real installs, and the report
/// page and its JSON counting what each release was sent and what was reported against it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class ReleaseDashboardTests : IAsyncLifetime
{
    /// <summary>
    /// Hashes of the numbers 0 to 199, cut to the install identifier length, so each run picks the
    /// same identifiers on either side of the rollout split.
    /// </summary>
    private static readonly string[] Ids = [.. Enumerable.Range(0, 200).Select(i => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)))[..HotInstallId.Length])];

    /// <summary>
    /// Creating the line already makes its working folder and signing keys, which publishing in the
    /// setup relies on.
    /// </summary>
    private readonly PublishedLine _line = new();
    private ReleaseServerHost _server = null!;
    private HttpClient _http = null!;

    /// <summary>
    /// xUnit creates a new instance per test case and awaits this first, so no counts carry over
    /// from one case to another.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Release 1 goes out first, so the line has something to offer when the server starts and
        // a release for the later rollback to name.
        _line.Publish(1);
        var root = FileRoot.Create("/android/", _line.Root);
        // Port 0 lets the system choose a free port, so addresses must be built from the started
        // server's BaseUri. The telemetry database lies in the line's working folder and goes away
        // with it.
        _server = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [root, FileRoot.ChannelsOf(root)!],
                TelemetryDatabase = Path.Combine(_line.Work, "telemetry.db"),
                OperatorToken = TestOperator.Settings,
            },
            logging => logging.AddProvider(new CapturedLogs()));
        _http = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = RawHttps.TrustsTestAuthority } });
    }

    /// <summary>
    /// The order matters: the server serves files from the line's folder and has its database
    /// there, so it stops before that folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _line.Dispose();
    }

    [Fact]
    public async Task ThePageCountsWhatEachReleaseOfARolloutHaltRollbackAndPromoteWasSent()
    {
        // Built with the same sequence and rollout value as the publish below, so it predicts
        // which identifiers the server will offer release 2: one it serves gets 2, one it does not
        // gets 1.
        var rollout = new ReleaseRollout(2, 10, Halted: false);
        var early = Ids.First(rollout.Serves);
        var other = Ids.First(id => !rollout.Serves(id));
        var rootAddress = new Uri(_server.BaseUri, "/android/");

        _line.Publish(2, "--rollout", "10");
        Assert.Equal(1, _line.Install(rootAddress, other).Code.Sequence);
        Assert.Equal(2, _line.Install(rootAddress, early).Code.Sequence);
        PublishedLine.Cli("rollout", _line.Root, "--halt");
        await PostFailure(2, HotTelemetryCodes.ActivateFail);
        // Rolling back to 1 issues a new release with sequence 3 instead of offering 1 again, so
        // the client that already took 2 still moves to a higher number.
        PublishedLine.Cli("rollback", _line.Root, "--to", "1", "--signing-key", _line.SigningKey);
        var rolledBack = _line.Install(rootAddress, early);
        Assert.Equal(3, rolledBack.Code.Sequence);

        // A download resumed from its middle counts once, when its last byte leaves; a HEAD never does.
        var assembly = "/android/Hot/Managed/Zavo.Gameplay.R3.dll";
        // Bytes 0 to 99 and then 100 to the end make up one whole assembly. With the install
        // above, release 3 reaches two completed downloads while started stays at 1.
        Assert.Equal(HttpStatusCode.PartialContent, await Get(assembly, new RangeHeaderValue(0, 99)));
        Assert.Equal(HttpStatusCode.PartialContent, await Get(assembly, new RangeHeaderValue(100, null)));
        using (var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(_server.BaseUri, assembly))))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        }

        // Promoting reissues staging's release 4 as production's release 5. Nothing is installed
        // from staging, so 4 is missing from the server's report but appears in the status
        // listing, which also reads the history.
        _line.Publish(4, "--channel", "staging");
        PublishedLine.Cli("promote", _line.Root, "--from", "staging", "--to", "production", "--signing-key", _line.SigningKey);
        var promoted = _line.Install(new Uri(_server.BaseUri, "/android/channels/production/"), other);
        Assert.Equal(5, promoted.Code.Sequence);

        var releases = (await Releases())["releases"]!.AsArray().Select(r => r!).ToDictionary(r => r["sequence"]!.GetValue<long>());
        Assert.Equal([5L, 3L, 2L, 1L], releases.Keys);
        Assert.All(releases.Values, r => Assert.Equal("Android", r["platform"]!.GetValue<string>()));
        // Pairs of started and completed in the key order just checked, 5, 3, 2, 1; only release 3
        // differs, through the resumed download.
        Assert.Equal([(1L, 1L), (1L, 2L), (1L, 1L), (1L, 1L)], releases.Values.Select(r => (r["started"]!.GetValue<long>(), r["completed"]!.GetValue<long>())));
        Assert.Equal(rolledBack.Content.Files.Count, releases[3]["contentFiles"]!.GetValue<long>());
        Assert.Equal(promoted.Content.Files.Count, releases[5]["contentFiles"]!.GetValue<long>());
        var failure = Assert.Single(releases[2]["failures"]!.AsArray())!;
        Assert.Equal(HotTelemetryCodes.ActivateFail, failure["code"]!.GetValue<string>());
        Assert.Equal(TelemetryCodeText.Of(HotTelemetryCodes.ActivateFail), failure["meaning"]!.GetValue<string>());
        Assert.Empty(releases[1]["failures"]!.AsArray());

        var html = await Page();
        Assert.Contains("<tr><td>Android</td><td class=\"n\">3</td><td class=\"n\">1</td><td class=\"n\">2</td>", html, StringComparison.Ordinal);
        Assert.Contains("<tr><td>Android</td><td class=\"n\">2</td><td class=\"n\">1</td><td class=\"n\">1</td>", html, StringComparison.Ordinal);
        // The page holds the meaning HTML-encoded, so the expected text goes through the same
        // encoder.
        Assert.Contains(
            "<tr><td>ACTIVATE_FAIL</td><td class=\"n\">1</td><td>" + HtmlEncoder.Default.Encode(TelemetryCodeText.Of(HotTelemetryCodes.ActivateFail)) + "</td></tr>",
            html,
            StringComparison.Ordinal);
        Assert.Contains("aria-label=\"Release 5 per day\"", html, StringComparison.Ordinal);

        // The terminal shows the same, merged with the history; the JSON carries the history's and the server's fields.
        Assert.Equal(0, PublishedLine.Cli(out var status, ["status", _line.Root, .. StatusOptions()]));
        var lines = status.Split('\n');
        // The space after the digit keeps the prefix from matching a longer number, and Single
        // fails if the row is missing or doubled.
        Assert.Matches(@"^\s+3\s+\S+ \S+\s+1\s+2\s+\d+\s+0\s+root; rollback to 1", lines.Single(l => l.TrimStart().StartsWith("3 ", StringComparison.Ordinal)));
        Assert.Matches(@"^\s+4\s+\S+ \S+\s+0\s+0\s+0\s+0\s+staging", lines.Single(l => l.TrimStart().StartsWith("4 ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("ACTIVATE_FAIL", StringComparison.Ordinal) && l.Contains(TelemetryCodeText.Of(HotTelemetryCodes.ActivateFail), StringComparison.Ordinal));
        Assert.Equal(0, PublishedLine.Cli(out var json, ["status", _line.Root, "--json", .. StatusOptions()]));
        var listed = JsonNode.Parse(json)!["releases"]!.AsArray();
        Assert.Equal([5L, 4L, 3L, 2L, 1L], listed.Select(r => r!["sequence"]!.GetValue<long>()));
        Assert.Equal("production", listed[0]!["channel"]!.GetValue<string>());
        Assert.Equal(1, listed[0]!["completed"]!.GetValue<long>());
    }

    /// <summary>
    /// A null token stands for the second case: the right token is used, but the address points at
    /// the release files, so the refusal comes from the address and not from the token.
    /// </summary>
    [Theory]
    [InlineData("wrong-token-of-sixteen-bytes", "refused the operator token")]
    [InlineData(null, "is not a zavo-server")]
    public void StatusRefusesAWrongTokenOrAServerWithoutTheReport(string? token, string message)
    {
        var tokenFile = Path.Combine(_line.Work, "other.token");
        WritePrivate(tokenFile, token ?? TestOperator.Token);
        var server = token is null ? new Uri(_server.BaseUri, "/android/") : _server.BaseUri;

        var code = PublishedLine.Cli(out var text, "status", _line.Root, "--server", server.ToString(), "--operator-token", tokenFile, "--ca", AuthorityFile());

        Assert.Equal(1, code);
        Assert.Contains(message, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The token file ends in a line break, so the status command has to accept a token followed by
    /// one.
    /// </summary>
    private string[] StatusOptions()
    {
        var tokenFile = Path.Combine(_line.Work, "operator.token");
        WritePrivate(tokenFile, TestOperator.Token + "\n");
        return ["--server", _server.BaseUri.ToString(), "--operator-token", tokenFile, "--ca", AuthorityFile()];
    }

    /// <summary>
    /// Leaves the file readable and writable by its owner only. Unix file modes are not available
    /// on Windows, hence the platform attribute on the class.
    /// </summary>
    private static void WritePrivate(string path, string text)
    {
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// The server's certificate comes from the test authority, so the command line is handed that
    /// authority's certificate to check it against.
    /// </summary>
    private string AuthorityFile()
    {
        var path = Path.Combine(_line.Work, "ca.pem");
        File.WriteAllText(path, TestCertificateAuthority.Trusted.ExportPem());
        return path;
    }

    /// <summary>
    /// The shared client sends no credentials by itself. The same path refuses a GET without the
    /// token yet accepts a posted batch with 204, so protection depends on the method as well as
    /// the path.
    /// </summary>
    [Fact]
    public async Task TheOperatorsPagesAnswerOnlyWithTheTokenAndThePlayersEndpointsStayOpen()
    {
        foreach (var path in new[] { TelemetryEndpoint.DefaultPath, TelemetryEndpoint.DefaultPath + TelemetryEndpoint.ReleasesSuffix })
        {
            using var refused = await _http.GetAsync(new Uri(_server.BaseUri, path));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Equal("Basic", refused.Headers.WwwAuthenticate.Single().Scheme);
        }

        Assert.Equal(HttpStatusCode.OK, await Get("/android/hot-code.json"));
        Assert.Equal(HttpStatusCode.NoContent, await PostFailure(1, HotTelemetryCodes.DownloadFail));
    }

    /// <summary>
    /// A null range leaves the header out and asks for the whole file. The body is read to its end
    /// because a download counts only once its last byte has left.
    /// </summary>
    private async Task<HttpStatusCode> Get(string path, RangeHeaderValue? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUri, path));
        request.Headers.Range = range;
        using var response = await _http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode;
    }

    /// <summary>
    /// Builds the batch with the client's own outbox, so the server parses the format that real
    /// installs send. The stage is "activate" whatever the code.
    /// </summary>
    private async Task<HttpStatusCode> PostFailure(long sequence, string code)
    {
        var batch = HotTelemetryOutbox.Empty.Add(new HotTelemetryEvent(1, sequence, "Android", "activate", code)).ToBatchJson();
        using var body = new StringContent(batch, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(new Uri(_server.BaseUri, TelemetryEndpoint.DefaultPath), body);
        return response.StatusCode;
    }

    private async Task<JsonNode> Releases() =>
        JsonNode.Parse(await Operator(TelemetryEndpoint.DefaultPath + TelemetryEndpoint.ReleasesSuffix))!;

    private Task<string> Page() => Operator(TelemetryEndpoint.DefaultPath);

    /// <summary>
    /// Sends the token as Bearer, although the challenge to a request without one names Basic. Any
    /// status but 200 fails the test here, before a caller tries to parse the body.
    /// </summary>
    private async Task<string> Operator(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUri, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestOperator.Token);
        using var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
