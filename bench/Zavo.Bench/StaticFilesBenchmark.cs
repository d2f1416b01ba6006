/*
 * Measures file-serving throughput of zavo-server against nginx, with curl as the client of both.
 * Run writes one random file, starts zavo-server in this process, then renders an nginx site that
 * names that server as its upstream and starts nginx. Both use one certificate, and curl gets the
 * authority's PEM file to verify it. The rounds alternate between the two servers and keep the
 * best time of each. The servers are disposed when the try block ends, before the scratch
 * directory they serve from is removed.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Zavo.ReleaseServer;
using Zavo.ReleaseServer.Files;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>curl fetches 256 MiB over loopback TLS from zavo-server and from nginx with the sample configuration, same file, same certificate.</summary>
public sealed class StaticFilesBenchmark : IBenchmark
{
    private const int FileBytes = 256 * 1024 * 1024;
    private const int Rounds = 3;
    /// <summary>
    /// The URL path must match the file written below and the "/android/" prefix of the server's
    /// file root.
    /// </summary>
    private const string FilePath = "/android/release.bin";

    public string Name => "static-files";

    public string Description => "zavo-server serving 256 MiB to curl over loopback TLS, against nginx with deploy/nginx serving the same file";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        Check(NginxServer.Binary is not null, "nginx is installed (scripts/debian-packages.txt)");
        var scratch = ScratchDirectory();
        try
        {
            // The directory created is releases/android, but nginx is configured with its parent,
            // hence the step up.
            var releases = Directory.CreateDirectory(Path.Combine(scratch, "releases", "android")).Parent!.FullName;
            var empty = Directory.CreateDirectory(Path.Combine(scratch, "empty")).FullName;
            var body = RandomNumberGenerator.GetBytes(FileBytes);
            var digest = SHA256.HashData(body);
            File.WriteAllBytes(Path.Combine(releases, "android", "release.bin"), body);
            var certificate = TestCertificateAuthority.Trusted.IssueServerCertificate();
            var authority = WriteAuthorityPem(scratch);

            using var server = InProcessServer.Start(new ServerSettings
            {
                Certificate = certificate,
                Address = IPAddress.Loopback,
                Port = 0,
                Roots = [FileRoot.Create("/android/", Path.Combine(releases, "android"))],
            });
            var prefix = Directory.CreateDirectory(Path.Combine(scratch, "nginx")).FullName;
            var (certificateFile, keyFile) = NginxServer.WritePem(certificate, prefix);
            var port = NginxServer.FreePort();
            var site = new ZavoNginxSite
            {
                Port = port,
                CertificateFile = certificateFile,
                KeyFile = keyFile,
                ReleasesDirectory = releases,
                BannerDirectory = empty,
                LegacyDirectory = empty,
                Upstream = "127.0.0.1:" + server.Host.BaseUri.Port.ToString(CultureInfo.InvariantCulture),
                UpstreamAuthorityFile = authority,
            };
            using var nginx = NginxServer.Start(prefix, port, site.Render(prefix));

            var ours = double.MaxValue;
            var reference = double.MaxValue;
            var fetched = Path.Combine(scratch, "fetched.bin");
            for (var round = 0; round < Rounds; round++)
            {
                reference = Math.Min(reference, Time(() => Curl(authority, nginx.Url(FilePath), fetched)));
                // The digest is compared in round 0 only; later rounds skip the read and the hash.
                // The check lies outside the timed delegate, so it does not count as transfer
                // time.
                Check(round > 0 || SHA256.HashData(File.ReadAllBytes(fetched)).AsSpan().SequenceEqual(digest), "nginx served the file");
                File.Delete(fetched);
                ours = Math.Min(ours, Time(() => Curl(authority, new Uri(server.Host.BaseUri, FilePath), fetched)));
                Check(round > 0 || SHA256.HashData(File.ReadAllBytes(fetched)).AsSpan().SequenceEqual(digest), "zavo-server served the file");
                File.Delete(fetched);
                Console.WriteLine(Invariant($"  round {round + 1}: nginx {reference:0.000} s, zavo-server {ours:0.000} s (best so far)"));
            }

            // Both sides move the same number of bytes, so the inverse ratio of times is the ratio
            // of throughputs: nginx at 0.40 s and zavo-server at 0.50 s give 0.800, just on
            // target.
            var ratio = reference / ours;
            Console.WriteLine(Invariant($"  zavo-server throughput / nginx throughput = {ratio:0.000}"));
            return
            [
                new(
                    "static-files: 256 MiB",
                    Invariant($"zavo-server {FileBytes / MegaByte / ours:0} MB/s ({ours:0.000} s)"),
                    Invariant($"nginx {FileBytes / MegaByte / reference:0} MB/s ({reference:0.000} s)"),
                    ratio,
                    "target >= 0.800"),
            ];
        }
        finally
        {
            Remove(scratch);
        }
    }
}
