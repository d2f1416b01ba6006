/*
 * Starts a release server on loopback with a known operator token, then requests the telemetry
 * page with different Authorization headers and checks the status. xUnit calls InitializeAsync
 * before and DisposeAsync after each test case, so each one gets its own server, folder and
 * database. The last test posts to the same path without a token: reading is guarded, posting is
 * open.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Telemetry;

/// <summary>The report page answers only with the operator token; the players' telemetry posts need none.</summary>
public sealed class OperatorTokenTests : IAsyncLifetime
{
    private const string Token = "correct-horse-battery-staple-0123";

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-operator-").FullName;
    private ReleaseServerHost _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so requests must take their address from
    /// _server.BaseUri. The token bytes end in a newline, yet Pages expects the bare token to
    /// match, so loading has to drop it.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                TelemetryDatabase = Path.Combine(_work, "telemetry.db"),
                OperatorToken = OperatorToken.FromFileBytes(Encoding.UTF8.GetBytes(Token + "\n")),
            },
            logging => logging.AddProvider(new CapturedLogs()));

    public async Task DisposeAsync()
    {
        // The server goes first because its database lies in the folder deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_work, recursive: true);
    }

    /// <summary>
    /// The near misses, one character short or one too many, rule out prefix matching. Basic
    /// credentials carry the token as the password after "operator:"; the bare token without a
    /// colon is refused.
    /// </summary>
    public static TheoryData<string?, HttpStatusCode> Pages => new()
    {
        { null, HttpStatusCode.Unauthorized },
        { "Bearer " + Token, HttpStatusCode.OK },
        { "Bearer " + Token[..^1], HttpStatusCode.Unauthorized },
        { "Bearer " + Token + "x", HttpStatusCode.Unauthorized },
        { "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + Token)), HttpStatusCode.OK },
        { "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(Token)), HttpStatusCode.Unauthorized },
        { "Basic not-base64!", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task TheReportPageNeedsTheToken(string? authorization, HttpStatusCode expected)
    {
        using var client = Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUri, Zavo.ReleaseServer.Telemetry.TelemetryEndpoint.DefaultPath));
        if (authorization is not null)
        {
            // Skips the client's own header parsing, so malformed values reach the server as
            // written.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // A refusal must also carry exactly one challenge, since Single throws otherwise; Basic is
        // what makes a browser ask for a password.
        if (expected == HttpStatusCode.Unauthorized)
        {
            Assert.StartsWith("Basic", response.Headers.WwwAuthenticate.Single().Scheme, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task PlayersPostTelemetryWithoutIt()
    {
        using var client = Client();
        using var body = new StringContent("""{"events":[]}""", new MediaTypeHeaderValue("application/json"));
        using var response = await client.PostAsync(new Uri(_server.BaseUri, Zavo.ReleaseServer.Telemetry.TelemetryEndpoint.DefaultPath), body);
        Assert.True((int)response.StatusCode < 400, response.StatusCode.ToString());
    }

    private static HttpClient Client() => new(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = RawHttps.TrustsTestAuthority } });
}
