/*
 * Starts nginx with the sample configuration in front of a real release server and tests the pair
 * from outside. nginx serves the release files itself and passes key and telemetry requests on to
 * the server. InitializeAsync starts the server first, because nginx needs its port; the tests
 * publish into the shared root and then ask nginx. Where nginx is missing, nothing is started and
 * the NginxFact tests are skipped.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Text;
using System.Text.RegularExpressions;
using System.Security.Cryptography;
using Zavo.Release.Building;
using Zavo.ReleaseServer.Files;
using Microsoft.Extensions.Logging;
using Zavo.Shell.Crypto;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>The sample nginx configuration in front of zavo-server, run for real on loopback.</summary>
public sealed partial class NginxFrontTests : IAsyncLifetime
{
    /// <summary>
    /// The one release these tests publish. It also appears spelled out in file names and ids such
    /// as "Zavo.Gameplay.R3.dll" and "3-android", so a change here must be made there too.
    /// </summary>
    private const long Sequence = 3;

    private readonly ReleaseLine _line = new();
    private readonly CapturedLogs _upstreamLogs = new();
    /// <summary>
    /// Both stay null when nginx is not installed, despite the !, so DisposeAsync has to test them.
    /// </summary>
    private ReleaseServerHost _upstream = null!;
    private NginxServer _nginx = null!;

    public async Task InitializeAsync()
    {
        if (NginxServer.Binary is null)
        {
            return;
        }

        Directory.CreateDirectory(_line.Root);
        // One certificate serves both, so the test authority vouches for nginx and for the server
        // behind it.
        var certificate = TestCertificateAuthority.Trusted.IssueServerCertificate();
        _upstream = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = certificate,
                Address = IPAddress.Loopback,
                Port = 0,

                // Files come from nginx; the server reads the roots only to know which releases exist.
                Roots = [FileRoot.Create("/android/", _line.Root)],
                ClientSecret = _line.ClientSecret,
                MasterSecret = _line.MasterSecret,
                TelemetryDatabase = Path.Combine(_line.Work, "telemetry.db"),
                OperatorToken = TestOperator.Settings,
            },
            logging => logging.AddProvider(_upstreamLogs));
        // Port 0 lets the system choose a free port, which is known only once the server runs;
        // hence this order.
        _nginx = ZavoNginxSite.Start(_line.Work, _line.Releases, certificate, _upstream.BaseUri.Port);
    }

    public async Task DisposeAsync()
    {
        // Taken down from the front to the back: nginx, then the server it passes requests to,
        // then the folders both read.
        _nginx?.Dispose();
        if (_upstream is not null)
        {
            await _upstream.DisposeAsync();
        }

        _line.Dispose();
    }

    [NginxFact]
    public void StagesAnEncryptedReleaseFromNginxWithItsKeyFromZavoServerBehindIt()
    {
        var staged = _line.Stage(Sequence, encrypted: true, assemblyBytes: 300_000, dataBytes: 500_000);
        new ReleasePublisher(_line.Root).Publish(staged);
        var root = _nginx.Url("/android/");
        // The key endpoint is worked out from the public root, so the client asks nginx for the
        // key and knows nothing of the server behind it.
        var context = new HotEncryptionContext(new HttpKeyFetcher(), root, HotEncryptionContext.KeyEndpointFor(root), () => (byte[])_line.ClientSecret.Clone(), 1007);
        var transport = new HotDecryptingTransport(new HttpHotCodeTransport(), context);
        var (request, contentDirectory) = _line.NewInstall(root);

        // The gate configures the context from the descriptor before encrypted files are read;
        // from then on the transport can fetch the key and decrypt.
        var installed = ReleaseClient.Install(transport, request.WithGate((descriptor, _) => context.Configure(descriptor)), contentDirectory);

        // The key id comes from the descriptor's release, so it must name the same sequence as the
        // installed code and content.
        Assert.Equal((Sequence, Sequence, "3-android"), (installed.Code.Sequence, installed.Content.Sequence, context.KeyId));
        // The installed file must equal the plain image, so it was decrypted on the way and not
        // merely copied.
        Assert.Equal(_line.Images[Sequence], File.ReadAllBytes(installed.Code.AssemblyPath));
        var items = File.ReadAllText(Path.Combine(installed.ContentFiles, "GameData", "items.json"));
        Assert.StartsWith("{\"release\":3,", items, StringComparison.Ordinal);

        // The key was asked of nginx and answered by zavo-server; neither logged the query.
        var access = File.ReadAllText(Path.Combine(_nginx.Prefix, "logs", "zavo-access.log"));
        // The closing quote right after the path shows that the query was left out of the line.
        Assert.Contains("\"GET /zavoo/patch/anahtar\" 200", access, StringComparison.Ordinal);
        Assert.Contains("\"GET /android/Hot/Managed/Zavo.Gameplay.R3.dll\" 200", access, StringComparison.Ordinal);
        Assert.DoesNotContain("&h=", access, StringComparison.Ordinal);
        // One entry must both name the key path and lack the MAC field, which proves that the
        // request reached the server and was logged without its query.
        Assert.Contains(_upstreamLogs.Entries, l => l.Contains("/zavoo/patch/anahtar", StringComparison.Ordinal) && !l.Contains("&h=", StringComparison.Ordinal));
    }

    [NginxFact]
    public async Task AnswersOnlyFilesWithoutRedirectsListingsOrLinksAndPassesKeyRefusalsThrough()
    {
        new ReleasePublisher(_line.Root).Publish(_line.Stage(Sequence, encrypted: false, assemblyBytes: 1000, dataBytes: 1000));
        File.WriteAllText(Path.Combine(_line.Work, "outside.txt"), "outside");
        // The link lies inside the served root but points out of it, so following it would give
        // away a file that was not published.
        File.CreateSymbolicLink(Path.Combine(_line.Root, "link-out.txt"), Path.Combine(_line.Work, "outside.txt"));
        using var client = TrustingClient();

        // Covers folders with and without a closing slash, the bare root, the link and missing
        // files. nginx would by default redirect "/android/Hot" to the same path with a slash, so
        // the check for no Location matters here.
        foreach (var path in new[] { "/android/Hot", "/android/Hot/", "/android/", "/", "/android/link-out.txt", "/android/missing.json", "/banner/current.json" })
        {
            using var answer = await client.GetAsync(_nginx.Url(path));
            Assert.True(answer.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden, path + " answered " + answer.StatusCode);
            Assert.Null(answer.Headers.Location);
        }

        using var descriptor = await client.GetAsync(_nginx.Url("/android/hot-code.json"));
        Assert.Equal(HttpStatusCode.OK, descriptor.StatusCode);
        // Compared byte for byte, since the client checks the descriptor as it was published.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_line.Root, "hot-code.json")), await descriptor.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/json", descriptor.Content.Headers.ContentType?.MediaType);
        // The file exists and a GET has just succeeded, so the method alone causes this refusal.
        using var post = await client.PostAsync(_nginx.Url("/android/hot-code.json"), new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);

        // A forged key request reaches zavo-server and comes back refused, with nothing of a key in it.
        var forged = HotKeyRequest.Create(RandomNumberGenerator.GetBytes(32), "android", Sequence, 1007, RandomNumberGenerator.GetBytes(16), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        using var refused = await client.GetAsync(_nginx.Url(HotEncryptionContext.KeyPath + forged.Query));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        // Too short to hold a wrapped key, whichever of the two servers wrote it.
        Assert.True((await refused.Content.ReadAsByteArrayAsync()).Length < HotMzg1.WrappedKeyLength);

        // The telemetry report page is open to loopback only, through to zavo-server, which asks for the operator token.
        using var refusedReport = await client.GetAsync(_nginx.Url("/zavoo/patch/telemetri"));
        // A 401 means that nginx let the loopback address through and the server then asked for
        // the token; the next request sends it and gets the page.
        Assert.Equal(HttpStatusCode.Unauthorized, refusedReport.StatusCode);
        using var report = await TestOperator.Authorized(client).GetAsync(_nginx.Url("/zavoo/patch/telemetri"));
        Assert.Equal(HttpStatusCode.OK, report.StatusCode);
    }
    [NginxFact]
    public async Task AnswersTheRestOfAFileForItsValidatorAndTheWholeFileForAnother()
    {
        // The file must be longer than the 100,000 bytes the range skips, or there would be no
        // rest to ask for.
        var staged = _line.Stage(Sequence, encrypted: false, assemblyBytes: 300_000, dataBytes: 1000);
        new ReleasePublisher(_line.Root).Publish(staged);
        var path = "/android/Hot/Managed/Zavo.Gameplay.R3.dll";
        var file = await File.ReadAllBytesAsync(Path.Combine(_line.Root, "Hot", "Managed", "Zavo.Gameplay.R3.dll"));
        using var client = TrustingClient();
        using var whole = await client.GetAsync(_nginx.Url(path));
        // Prefers the ETag and falls back to Last-Modified in the "R" format, which is the date
        // form HTTP uses, so that it can be sent back as If-Range.
        var validator = whole.Headers.ETag?.ToString() ?? whole.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture);
        Assert.Equal("bytes", string.Join(",", whole.Headers.AcceptRanges));
        Assert.NotNull(validator);

        // Asks for everything from byte 100,000 on, but only if the file still matches ifRange.
        // The headers are added without validation so that the text goes out just as given.
        async Task<(HttpStatusCode Status, string? Range, byte[] Body)> Ask(string ifRange)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _nginx.Url(path));
            request.Headers.TryAddWithoutValidation("Range", "bytes=100000-");
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using var answer = await client.SendAsync(request);
            return (answer.StatusCode, answer.Content.Headers.ContentRange?.ToString(), await answer.Content.ReadAsByteArrayAsync());
        }

        var rest = await Ask(validator);
        var changed = await Ask("\"another-file\"");

        // Content-Range names the last byte and not the length, hence the minus one: a file of
        // 300,000 bytes would give "bytes 100000-299999/300000".
        Assert.Equal((HttpStatusCode.PartialContent, $"bytes 100000-{file.Length - 1}/{file.Length}"), (rest.Status, rest.Range));
        Assert.Equal(file[100_000..], rest.Body);
        // With a validator that does not match, the range is dropped and the whole file comes with
        // 200. A client that resumes must therefore look at the status before it appends to what
        // it has.
        Assert.Equal((HttpStatusCode.OK, null), (changed.Status, changed.Range));
        Assert.Equal(file, changed.Body);
    }

    [NginxFact]
    public async Task LimitsTheRequestsInFlightFromOneAddress()
    {
        new ReleasePublisher(_line.Root).Publish(_line.Stage(Sequence, encrypted: false, assemblyBytes: 1000, dataBytes: 1000));
        // Read from the sample itself, so the test follows when the limit changes. If the
        // directive is not found, the group is empty and int.Parse throws.
        var limit = int.Parse(
            PerAddressLimit().Match(File.ReadAllText(Path.Combine(ZavoNginxSite.TemplateDirectory, "zavo.conf"))).Groups[1].Value,
            CultureInfo.InvariantCulture);
        // A loopback address of its own, so that the held requests count against this address and
        // not against the one other requests come from.
        var busy = IPAddress.Parse("127.0.0.3");
        var server = _nginx.Url("/");
        var held = new List<SslStream>();
        try
        {
            // Telemetry posts whose bodies never come: each stays a request in flight until the body time-out.
            for (var i = 0; i < limit; i++)
            {
                var tls = await RawHttps.ConnectAsync(server, busy);
                held.Add(tls);
                // Promises 100 bytes of body and sends none, so the request stays open and holds
                // one of the address's places.
                await tls.WriteAsync(Encoding.ASCII.GetBytes(
                    "POST /zavoo/patch/telemetri HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n"));
            }

            // With all places held, one more request from the same address must be refused.
            Assert.Equal(429, await StatusOnceSettledAsync(server, busy, 429));
            // Another address is served at the same moment, so the limit is per address and not
            // for the whole site.
            Assert.Equal(200, (await RawHttps.SendAsync(server, "GET", "/android/hot-code.json", from: IPAddress.Parse("127.0.0.4"))).Status);
        }
        finally
        {
            // In a finally so that the connections are closed even when an assertion fails.
            held.ForEach(c => c.Dispose());
        }

        // Once the held requests are gone their places must come free again; nginx may notice the
        // closing a little late, hence the polling.
        Assert.Equal(200, await StatusOnceSettledAsync(server, busy, 200));
    }

    /// <summary>
    /// Trusts only the test authority, in place of the system's roots, and skips revocation checks.
    /// Redirects are not followed, so a test sees a redirect as the answer itself.
    /// </summary>
    private static HttpClient TrustingClient()
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
        handler.SslOptions.CertificateChainPolicy = new System.Security.Cryptography.X509Certificates.X509ChainPolicy
        {
            TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust,
            RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
            CustomTrustStore = { TestCertificateAuthority.Trusted.Certificate },
        };
        return new HttpClient(handler);
    }

    // nginx reads the held requests in its own time: ask until the expected answer comes or time is up.
    private static async Task<int> StatusOnceSettledAsync(Uri server, IPAddress from, int expected)
    {
        // After ten seconds the last status is returned as it is, so the caller's assertion fails
        // with the real value instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var status = (await RawHttps.SendAsync(server, "GET", "/android/hot-code.json", from: from)).Status;
            if (status == expected || DateTime.UtcNow > deadline)
            {
                return status;
            }

            // A short pause between tries, so that the polling does not itself crowd the address
            // it is measuring.
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Group 1 is the number of places. The pattern needs the zone name and single spaces just as
    /// the sample writes them.
    /// </summary>
    [GeneratedRegex(@"limit_conn zavo_per_address (\d+);")]
    private static partial Regex PerAddressLimit();
}
