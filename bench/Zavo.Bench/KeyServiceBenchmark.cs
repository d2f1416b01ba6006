/*
 * Measures how long single key requests take while many clients ask at once. Run publishes a
 * descriptor, starts the server in this process and creates the clients, then calls Load twice:
 * once to warm up, with the result dropped, and once for the figures. Load spreads the requests
 * evenly over the clients and returns one latency per request, from which Run takes the
 * percentiles. Server and clients share the client secret, and both sides use the test certificate
 * authority.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Zavo.ReleaseServer;
using Zavo.Shell.Crypto;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>50 concurrent clients ask zavo-server's key service for 2,000 release keys over loopback TLS.</summary>
public sealed class KeyServiceBenchmark : IBenchmark
{
    private const int Clients = 50;
    private const int Requests = 2000;
    /// <summary>
    /// Two requests for each of the 50 clients.
    /// </summary>
    private const int WarmUpRequests = 100;
    private const double TargetMilliseconds = 20;

    public string Name => "key-service";

    public string Description => "2,000 key requests from 50 concurrent HTTPS clients to zavo-server; 99th percentile latency";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var clientSecret = RandomNumberGenerator.GetBytes(32);
        var scratch = ScratchDirectory();
        // The platform and the number 42 correspond to those Load puts into its key requests, so
        // the two places must change together.
        PublishDescriptor(Path.Combine(scratch, "android"), "Android", 42);
        using var server = InProcessServer.Start(new ServerSettings
        {
            Certificate = TestCertificateAuthority.Trusted.IssueServerCertificate(),
            Address = IPAddress.Loopback,
            Port = 0,
            Roots = [Zavo.ReleaseServer.Files.FileRoot.Create("/android/", Path.Combine(scratch, "android"))],
            ClientSecret = clientSecret,
            MasterSecret = RandomNumberGenerator.GetBytes(32),

            // Every client here speaks from one address.
            KeyRequestsPerMinute = int.MaxValue,
        });
        var clients = Enumerable.Range(0, Clients).Select(_ => NewClient()).ToList();
        try
        {
            // The same clients serve both runs, so connections opened here can be reused and the
            // TLS handshakes stay out of the measured latencies.
            Load(server.Host.BaseUri, clientSecret, clients, WarmUpRequests);
            var watch = Stopwatch.StartNew();
            var latencies = Load(server.Host.BaseUri, clientSecret, clients, Requests);
            var total = watch.Elapsed.TotalSeconds;
            // Load returns the latencies grouped by client. Sorting gives the percentiles their
            // ascending input and puts the maximum last.
            latencies.Sort();
            var p50 = Percentile(latencies, 0.5);
            var p99 = Percentile(latencies, 0.99);
            Console.WriteLine(Invariant($"  {Requests} requests in {total:0.000} s ({Requests / total:0} per second); p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {latencies[^1]:0.00} ms"));
            Console.WriteLine(Invariant($"  p99 / target = {p99 / TargetMilliseconds:0.000}"));
            return
            [
                new(
                    "key-service: 2,000 x 50",
                    Invariant($"p99 {p99:0.00} ms (p50 {p50:0.00} ms)"),
                    Invariant($"target {TargetMilliseconds:0} ms"),
                    p99 / TargetMilliseconds,
                    "target < 1.000"),
            ];
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
            Remove(scratch);
        }
    }

    // Each client sends its share one after the other; all clients run at once.
    private static List<double> Load(Uri server, byte[] secret, List<HttpClient> clients, int requests)
    {
        // Whole division: 2,000 / 50 is 40 requests each. A remainder would be dropped, and the
        // printed rate, which uses the requested count, would be too high, so keep the count a
        // multiple of the clients.
        var perClient = requests / clients.Count;
        var results = Task.WhenAll(clients.Select(client => Task.Run(async () =>
        {
            var latencies = new List<double>(perClient);
            for (var i = 0; i < perClient; i++)
            {
                // Built before the stopwatch starts, so creating the request is not part of the
                // latency. Each request gets 16 fresh random bytes and the current time.
                var request = HotKeyRequest.Create(secret, "android", 42, 1007, RandomNumberGenerator.GetBytes(16), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                var watch = Stopwatch.StartNew();
                using var answer = await client.GetAsync(new Uri(server, HotEncryptionContext.KeyPath + request.Query));
                // The body is read before the clock is, so the latency covers the complete answer.
                var body = await answer.Content.ReadAsStringAsync();
                latencies.Add(watch.Elapsed.TotalMilliseconds);
                // Checked after the time is taken; an error answer must not pass as a fast one.
                Check(answer.StatusCode == HttpStatusCode.OK && body.Length > 0, "the key service answered 200");
            }

            return latencies;
        }))).GetAwaiter().GetResult();
        return [.. results.SelectMany(r => r)];
    }

    // Trusts the test authority alone.
    private static System.Security.Cryptography.X509Certificates.X509ChainPolicy TrustingTheTestAuthority() => new()
    {
        TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust,
        RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
        CustomTrustStore = { TestCertificateAuthority.Trusted.Certificate },
    };

    private static HttpClient NewClient()
    {
        // One connection per client keeps its requests on a single channel. Redirects are not
        // followed, so one would show up as a status other than 200.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 1 };
        handler.SslOptions.CertificateChainPolicy = TrustingTheTestAuthority();
        return new HttpClient(handler);
    }
}
