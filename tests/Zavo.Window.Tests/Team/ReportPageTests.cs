/*
 * Checks the operator's report page end to end: it makes keys, publishes two releases, starts a
 * server on them, creates traffic, then compares a Chromium screenshot with the chart's colours.
 * The order matters, because the server needs the keys, releases and token file, and the chart
 * needs the requests and failure reports that Fetch sends before the page is drawn. TeamTools runs
 * the publisher and server, while Client and ChromiumStart set up the two ways of reaching the
 * server. Keys, releases, database, browser profile and screenshot share one temporary directory.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Engine.Imaging;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Team;

/// <summary>
/// The release server's report page as an operator sees it: two releases of the sample game published with
/// zavo-publish, fetched and reported on, served by zavo-server, and drawn by headless Chromium with the token.
/// </summary>
public sealed class ReportPageTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    // The release chart's bar colours (installs started, completed, failures), which no other part of the page uses.
    private static readonly (byte R, byte G, byte B)[] ChartColours = [(0x1f, 0x77, 0xb4), (0x2c, 0xa0, 0x2c), (0xd6, 0x27, 0x28)];

    private readonly TempDirectory _dir = new();
    private readonly TeamTools _tools;

    public ReportPageTests()
    {
        _tools = new TeamTools(_dir.File("nuget"));
    }

    public void Dispose()
    {
        // The tools go first: disposing them ends the server, which works with files in the
        // directory deleted next.
        _tools.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task ChromiumDrawsThePageWithTheReleaseChartsWhenGivenTheToken()
    {
        Assert.True(File.Exists(Chromium), "chromium is not installed: ./zavo setup installs it (scripts/debian-packages.txt).");
        var keys = _dir.File("keys");
        var releases = _dir.File("releases");
        _tools.Run(Limit, TeamTools.Publisher, "keys", "--out", keys);
        // The sequence is both the release number and the content folder, so release 2 is built
        // from Content/R2.
        foreach (var sequence in new[] { "1", "2" })
        {
            _tools.Run(
                Limit,
                TeamTools.Publisher,
                "release", "--root", releases, "--sequence", sequence, "--platform", "StandaloneLinux64", "--client-abi", "4",
                "--signing-key", Path.Combine(keys, "signing-key.pem"), "--project", Path.Combine(Checkout.Root(), "src", "Gameplay"),
                "--content", Path.Combine(Checkout.Root(), "src", "Gameplay", "Content", "R" + sequence));
        }

        var tokenFile = _dir.File("operator.token");
        var token = TeamTools.WriteOperatorToken(tokenFile);
        // Port 0 lets the system pick a free port, so the address has to come from the line the
        // server prints, which StartServer returns.
        var origin = _tools.StartServer(
            Limit,
            "--cert", Path.Combine(keys, "server.pem"), "--key", Path.Combine(keys, "server-key.pem"), "--listen", "127.0.0.1", "--port", "0",
            "--release", "/linux/=" + releases, "--telemetry-db", _dir.File("telemetry.db"), "--operator-token", tokenFile);

        using var http = Client(Path.Combine(keys, "ca.pem"));
        await Fetch(http, origin);
        var page = new Uri(origin + "/zavoo/patch/telemetri");
        // Without credentials the page must answer 401, which shows that the later drawing depends
        // on the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(page)).StatusCode);

        // The token as the password of the address, as an operator's browser sends it after asking.
        var shot = _dir.File("report-page.png");
        // The token is 32 hexadecimal digits, so it fits in the address without escaping.
        var withToken = new UriBuilder(page) { UserName = "operator", Password = token }.Uri;
        var (code, text) = ProgramRun.Run(ChromiumStart(shot, withToken), Limit);
        Assert.True(code == 0 && File.Exists(shot), $"chromium ended with {code}:\n{text}");
        WindowScene.Keep(shot, "report-page.png");

        var image = ImageDecoder.DecodeFile(shot);
        // The picture has the size given to Chromium as --window-size.
        Assert.Equal((1100, 1000), (image.Width, image.Height));
        var (started, completed) = Demo.TownColours.Count(shot, ChartColours[0], ChartColours[1]);
        // Count takes two colours, so the third is passed twice and the second result dropped.
        var (failures, _) = Demo.TownColours.Count(shot, ChartColours[2], ChartColours[2]);
        Assert.True(started > 200 && completed > 200 && failures > 200, $"{shot} shows {started}, {completed} and {failures} pixels of the release chart's colours");
    }

    private static string Chromium => "/usr/bin/chromium";

    // What an operator's players did: three checks, one full install of release 2, two failures reported.
    private static async Task Fetch(HttpClient http, string origin)
    {
        var root = origin + "/linux/";
        for (var i = 0; i < 3; i++)
        {
            (await http.GetAsync(root + "hot-code.json")).EnsureSuccessStatusCode();
        }

        // Payload requests hot-code.json itself, so this is a fourth GET of it after the loop's
        // three.
        var code = await Payload(http, root + "hot-code.json");
        (await http.GetAsync(root + code["assemblyPath"]!.GetValue<string>())).EnsureSuccessStatusCode();
        var content = await Payload(http, root + "hot-content.json");
        // Each path segment is escaped on its own, so that the slashes stay separators while a
        // space, for example, becomes %20.
        foreach (var file in content["files"]!.AsArray())
        {
            (await http.GetAsync(root + string.Join('/', file!["path"]!.GetValue<string>().Split('/').Select(Uri.EscapeDataString)))).EnsureSuccessStatusCode();
        }

        // Both events name build 1 and release 2 but differ in step and code.
        var events = """{"events":[{"build":1,"seq":2,"platform":"StandaloneLinux64","step":"activate","code":"ACTIVATE_FAIL"},{"build":1,"seq":2,"platform":"StandaloneLinux64","step":"download","code":"DOWNLOAD_FAIL"}]}""";
        using var body = new StringContent(events, Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsync(origin + "/zavoo/patch/telemetri", body)).StatusCode);
    }

    private static async Task<JsonNode> Payload(HttpClient http, string address)
    {
        // The manifest is wrapped twice: the outer JSON holds a Base64 string, whose bytes are the
        // JSON returned here.
        var envelope = JsonNode.Parse(await http.GetStringAsync(address))!;
        return JsonNode.Parse(Convert.FromBase64String(envelope["payload"]!.GetValue<string>()))!;
    }

    private ProcessStartInfo ChromiumStart(string shot, Uri address)
    {
        var start = new ProcessStartInfo(Chromium) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The server's certificate is from the line's development CA, which this throwaway profile does not know.
        foreach (var argument in new[]
        {
            "--headless", "--no-sandbox", "--disable-gpu", "--ignore-certificate-errors", "--hide-scrollbars", "--no-first-run",
            "--user-data-dir=" + _dir.File("chromium-profile"), "--window-size=1100,1000", "--screenshot=" + shot, address.ToString(),
        })
        {
            // ArgumentList passes each entry as one argument, so paths need no quoting.
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private static HttpClient Client(string authorityFile)
    {
        // With custom root trust the chain must end at the authority in this file, and the
        // system's own roots are not consulted. Disposing the client also disposes this handler.
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { X509Certificate2.CreateFromPem(File.ReadAllText(authorityFile)) },
        };
        return new HttpClient(handler);
    }
}
