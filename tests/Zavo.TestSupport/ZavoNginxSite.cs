using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Zavo.TestSupport;

/// <summary>
/// The sample nginx configuration of deploy/nginx with its placeholders filled in for a run on loopback:
/// release lines, banner and legacy roots, and zavo-server as the upstream of keys and telemetry.
/// </summary>
public sealed partial class ZavoNginxSite
{
    private static readonly string[] Includes = ["zavo-files.conf", "zavo-proxy.conf"];

    public required int Port { get; init; }

    public required string CertificateFile { get; init; }

    public required string KeyFile { get; init; }

    /// <summary>Directory holding the "android", "ios" and "linux" release roots.</summary>
    public required string ReleasesDirectory { get; init; }

    public required string BannerDirectory { get; init; }

    public required string LegacyDirectory { get; init; }

    /// <summary>zavo-server's address, "127.0.0.1:port".</summary>
    public required string Upstream { get; init; }

    /// <summary>The authority zavo-server's certificate is checked against.</summary>
    public required string UpstreamAuthorityFile { get; init; }

    public string TelemetryPath { get; init; } = "/zavoo/patch/telemetri";

    /// <summary>Where the sample configuration lies in the checkout this test runs from.</summary>
    public static string TemplateDirectory
    {
        get
        {
            for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
            {
                var candidate = Path.Combine(directory.FullName, "deploy", "nginx");
                if (File.Exists(Path.Combine(directory.FullName, "Zavo.sln")) && Directory.Exists(candidate))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("deploy/nginx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Starts nginx in <paramref name="work"/>/nginx with the sample site over <paramref name="releases"/> and
    /// the banner and legacy folders of <paramref name="work"/>, in front of zavo-server on <paramref name="upstreamPort"/>.
    /// </summary>
    public static NginxServer Start(string work, string releases, X509Certificate2 certificate, int upstreamPort)
    {
        ArgumentException.ThrowIfNullOrEmpty(work);
        var prefix = Path.Combine(work, "nginx");
        Directory.CreateDirectory(prefix);
        Directory.CreateDirectory(Path.Combine(work, "banner"));
        Directory.CreateDirectory(Path.Combine(work, "legacy"));
        var (certificateFile, keyFile) = NginxServer.WritePem(certificate, prefix);
        var authority = Path.Combine(prefix, "ca.pem");
        TestCertificateAuthority.Trusted.WriteCertificateFile(authority);
        var port = NginxServer.FreePort();
        var site = new ZavoNginxSite
        {
            Port = port,
            CertificateFile = certificateFile,
            KeyFile = keyFile,
            ReleasesDirectory = releases,
            BannerDirectory = Path.Combine(work, "banner"),
            LegacyDirectory = Path.Combine(work, "legacy"),
            Upstream = "127.0.0.1:" + upstreamPort.ToString(CultureInfo.InvariantCulture),
            UpstreamAuthorityFile = authority,
        };
        return NginxServer.Start(prefix, port, site.Render(prefix));
    }

    /// <summary>Writes the filled-in files into <paramref name="prefix"/> and returns the text of the site for nginx's http block.</summary>
    /// <exception cref="InvalidDataException">A placeholder was left unfilled.</exception>
    public string Render(string prefix)
    {
        var logs = Path.Combine(prefix, "logs");
        Directory.CreateDirectory(logs);
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["LISTEN"] = "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture),
            ["SERVER_NAME"] = "localhost",
            ["CERT"] = CertificateFile,
            ["CERT_KEY"] = KeyFile,
            ["LOG_DIR"] = logs,
            ["RELEASES_DIR"] = ReleasesDirectory,
            ["BANNER_DIR"] = BannerDirectory,
            ["LEGACY_DIR"] = LegacyDirectory,
            ["UPSTREAM"] = Upstream,
            ["UPSTREAM_CA"] = UpstreamAuthorityFile,
            ["UPSTREAM_NAME"] = "localhost",
            ["TELEMETRY_PATH"] = TelemetryPath,
            ["CONF_DIR"] = prefix,
        };
        foreach (var include in Includes)
        {
            File.WriteAllText(Path.Combine(prefix, include), Fill(File.ReadAllText(Path.Combine(TemplateDirectory, include)), values));
        }

        return Fill(File.ReadAllText(Path.Combine(TemplateDirectory, "zavo.conf")), values);
    }

    private static string Fill(string template, Dictionary<string, string> values)
    {
        var filled = Placeholder().Replace(template, match => values.TryGetValue(match.Groups[1].Value, out var value)
            ? value
            : throw new InvalidDataException("Unknown placeholder " + match.Value + " in the nginx sample."));
        return filled;
    }

    [GeneratedRegex("@([A-Z_]+)@", RegexOptions.CultureInvariant)]
    private static partial Regex Placeholder();
}
