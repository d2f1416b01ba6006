using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Zavo.ReleaseServer.Files;
using Zavo.Shell.Platform;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests;

/// <summary>
/// A real server on an ephemeral loopback port over a temporary tree: an android release line with
/// links in and out of it, a banner, a legacy line, the key service and a telemetry database.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string AssemblyPath = "Hot/Managed/A B.dll";

    public ServerFixture()
    {
        Directory.CreateDirectory(ReleaseRoot);
        Directory.CreateDirectory(Path.Combine(ReleaseRoot, "Hot", "Managed"));
        Directory.CreateDirectory(Path.Combine(ReleaseRoot, "sub"));
        Directory.CreateDirectory(Path.Combine(Work, "outside-dir"));
        File.WriteAllBytes(Path.Combine(ReleaseRoot, "Hot", "Managed", "A B.dll"), AssemblyBytes);
        File.WriteAllText(Path.Combine(ReleaseRoot, "hot-code.json"), CodeEnvelope("Android", PublishedSequence));
        Write(Path.Combine(Work, "rel", "ios", "hot-code.json"), CodeEnvelope("iOS", PublishedSequence));
        File.WriteAllText(Path.Combine(ReleaseRoot, "sub", "inner.txt"), "inner");
        File.WriteAllText(Path.Combine(Work, "outside.txt"), OutsideText);
        File.WriteAllText(Path.Combine(Work, "outside-dir", "file.txt"), OutsideText);
        File.CreateSymbolicLink(Path.Combine(ReleaseRoot, "link-out.txt"), "../../outside.txt");
        File.CreateSymbolicLink(Path.Combine(ReleaseRoot, "link-in.dll"), "Hot/Managed/A B.dll");
        Directory.CreateSymbolicLink(Path.Combine(ReleaseRoot, "dir-out"), Path.Combine(Work, "outside-dir"));
        Write(Path.Combine(Work, "banner", "current.json"), "{\"schema\":1}");
        Write(Path.Combine(Work, "banner", "releases", "r1", "banner.png"), "png");
        Write(Path.Combine(Work, "legacy", "android", "current.json"), "{\"envelope\":1}");
        Write(Path.Combine(Work, "legacy", "android", "releases", "3", "files", "GameData", "items.json"), "[1,2]");
    }

    /// <summary>The sequence both release lines have published: key ids up to it are known.</summary>
    public const long PublishedSequence = 100;

    public static byte[] AssemblyBytes { get; } = Enumerable.Range(0, 200_003).Select(i => (byte)(i * 31 % 251)).ToArray();

    public static string OutsideText => "outside the root";

    public string Work { get; } = Path.Combine(Path.GetTempPath(), $"zavo-server-{Guid.NewGuid():N}");

    public string ReleaseRoot => Path.Combine(Work, "rel", "android");

    public string TelemetryDatabase => Path.Combine(Work, "telemetry.db");

    public byte[] ClientSecret { get; } = RandomNumberGenerator.GetBytes(32);

    public byte[] MasterSecret { get; } = RandomNumberGenerator.GetBytes(48);

    public CapturedLogs Logs { get; } = new();

    public ReleaseServerHost Host { get; private set; } = null!;

    public Uri Url(string pathAndQuery) => new(Host.BaseUri, pathAndQuery);

    /// <summary>A code descriptor envelope naming a platform and sequence; its signature is not what the key service reads.</summary>
    public static string CodeEnvelope(string platform, long sequence) =>
        Zavo.Release.Signing.ReleaseEnvelope.Compose(
            System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new Zavo.Shell.Code.HotCodeDescriptor { Platform = platform, Sequence = sequence })),
            [1, 2, 3]);

    /// <summary>A GET through the client's own HTTP seam, run to its end.</summary>
    public static IHotHttpCall ClientGet(Uri url, int maximumBytes = 1 << 20)
    {
        using var frames = new TestFrames();
        var call = EngineHotHttp.Instance.GetBuffered(url, 30, maximumBytes);
        frames.RunUntilDone(call);
        return call;
    }

    public async Task InitializeAsync()
    {
        Host = await ReleaseServerHost.StartAsync(
            new ServerSettings
            {
                Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
                Address = IPAddress.Loopback,
                Port = 0,
                Roots =
                [
                    FileRoot.Create("/android/", ReleaseRoot),
                    FileRoot.Create("/ios/", Path.Combine(Work, "rel", "ios")),
                    FileRoot.Create(ServerOptions.BannerPrefix, Path.Combine(Work, "banner")),
                    FileRoot.Create("/legacy/", Path.Combine(Work, "legacy")),
                ],
                ClientSecret = ClientSecret,
                MasterSecret = MasterSecret,
                TelemetryDatabase = TelemetryDatabase,
                OperatorToken = TestOperator.Settings,

                // Every test here shares one source address; the limits have tests of their own.
                KeyRequestsPerMinute = 1_000_000,
                TelemetryEventsPerMinute = 1_000_000,
            },
            logging => logging.AddProvider(Logs));
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Directory.Delete(Work, recursive: true);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
