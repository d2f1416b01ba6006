/*
 * Checks that the telemetry limit counts events per client address. One loopback address posts ten
 * full batches of junk, then a second posts real failures, and the report page shows what was
 * stored. Each HttpClient is bound to its own source address, which is how the server tells the
 * two apart.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Telemetry;

/// <summary>A server with a small per-address telemetry share, posted to from several loopback addresses.</summary>
public sealed class TelemetryFloodTests : IAsyncLifetime
{
    private readonly string _work = Directory.CreateTempSubdirectory("zavo-flood-").FullName;
    private ReleaseServerHost _server = null!;

    /// <summary>
    /// The share of 40 events a minute equals two full batches of 20. The expected statuses and the
    /// total on the page rest on this number.
    /// </summary>
    public async Task InitializeAsync() => _server = await ReleaseServerHost.StartAsync(
        new ServerSettings
        {
            Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
            Address = IPAddress.Loopback,
            Port = 0,
            TelemetryDatabase = Path.Combine(_work, "telemetry.db"),
            OperatorToken = TestOperator.Settings,
            TelemetryEventsPerMinute = 40,
        },
        logging => logging.SetMinimumLevel(LogLevel.None));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_work, recursive: true);
    }

    [Fact]
    public async Task AFloodFromOneAddressIsCutOffWithoutCrowdingOutTheOthers()
    {
        using var flooder = LoopbackClient.Create(LoopbackClient.Source(0));
        using var player = LoopbackClient.Create(LoopbackClient.Source(1));
        // Each junk event has a code of its own, AAA0 to AAA19, so a flood also brings many small
        // groups to the report.
        var junk = Batch(Enumerable.Range(0, TelemetryBatch.MaxEvents).Select(i => new HotTelemetryEvent(1, 1, "Android", "x", "AAA" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var real = Batch(Enumerable.Repeat(new HotTelemetryEvent(1201, 7, "Android", "download", HotTelemetryCodes.DownloadFail), 15));

        var flood = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
        {
            flood.Add(await Post(flooder, junk));
        }

        var accepted = await Post(player, real);
        // Authorized changes the player's client itself, so it comes after the post, which thereby
        // goes out without a token.
        var page = await TestOperator.Authorized(player).GetStringAsync(new Uri(_server.BaseUri, TelemetryEndpoint.DefaultPath));

        // Batches one and two use up the 40 events; the other eight must get 429.
        Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.NoContent], flood.Take(2));
        Assert.All(flood.Skip(2), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        Assert.Equal(HttpStatusCode.NoContent, accepted);
        // 40 junk events plus the player's 15 make 55, so refused batches left nothing behind.
        Assert.Contains("Events of the last 30 days (UTC): 55.", page, StringComparison.Ordinal);
        Assert.Contains("<tr><td>DOWNLOAD_FAIL</td><td class=\"n\">15</td></tr>", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the JSON through the client's outbox, so the batches have the form real clients send.
    /// </summary>
    private static string Batch(IEnumerable<HotTelemetryEvent> events) =>
        events.Aggregate(HotTelemetryOutbox.Empty, (o, e) => o.Add(e)).ToBatchJson();

    private async Task<HttpStatusCode> Post(HttpClient client, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(new Uri(_server.BaseUri, TelemetryEndpoint.DefaultPath), content);
        return response.StatusCode;
    }
}
