using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Crypto;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Fleet;

/// <summary>
/// What every instance of one test fleet shares (secrets, a release root with release 1 published) and a
/// way to start an in-process instance over given stores.
/// </summary>
public sealed class FleetInstance : IDisposable
{
    public string Work { get; } = Directory.CreateTempSubdirectory("zavo-fleet-").FullName;

    public byte[] ClientSecret { get; } = RandomNumberGenerator.GetBytes(32);

    public byte[] MasterSecret { get; } = RandomNumberGenerator.GetBytes(32);

    public string Root => Path.Combine(Work, "android");

    /// <summary>An HTTPS client trusting the instances' certificates.</summary>
    public HttpClient Client { get; } = TestOperator.Authorized(LoopbackClient.Create());

    public FleetInstance()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "hot-code.json"), ServerFixture.CodeEnvelope("Android", 1));
    }

    /// <summary>An instance using <paramref name="replayStore"/> and <paramref name="telemetry"/> (none: the embedded defaults).</summary>
    public Task<ReleaseServerHost> StartAsync(string? replayStore, string? telemetry, CapturedLogs? logs = null) =>
        ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [FileRoot.Create("/android/", Root)],
                ClientSecret = ClientSecret,
                MasterSecret = MasterSecret,
                ReplayStore = replayStore,
                TelemetryDatabase = telemetry,
                OperatorToken = TestOperator.Settings,
                KeyRequestsPerMinute = 1_000_000,
                TelemetryEventsPerMinute = 1_000_000,
            },
            logging =>
            {
                if (logs is null)
                {
                    logging.SetMinimumLevel(LogLevel.None);
                }
                else
                {
                    logging.AddProvider(logs);
                }
            });

    /// <summary>A fresh, valid key request for release 1.</summary>
    public string KeyQuery() =>
        HotEncryptionContext.KeyPath + HotKeyRequest.Create(ClientSecret, "android", 1, 1007, RandomNumberGenerator.GetBytes(16), DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Query;

    /// <summary>The status of a GET of <paramref name="pathAndQuery"/> on <paramref name="host"/>.</summary>
    public async Task<HttpStatusCode> StatusAsync(ReleaseServerHost host, string pathAndQuery)
    {
        using var response = await Client.GetAsync(new Uri(host.BaseUri, pathAndQuery));
        return response.StatusCode;
    }

    /// <summary>Waits until <paramref name="host"/> says its stores answer.</summary>
    public async Task WaitReadyAsync(ReleaseServerHost host)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await StatusAsync(host, ReleaseServerHost.HealthPath) != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the instance did not become ready");
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        Directory.Delete(Work, recursive: true);
    }
}
