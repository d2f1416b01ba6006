using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// The cluster recipe (nginx, three zavo-server instances, Redis, PostgreSQL) under a crowd of simulated
/// clients on loopback, each a player with its own address doing what a client does at start: the code
/// descriptor from nginx, a key request with a fresh nonce and a correct MAC, a telemetry post; then a
/// pause and the next start. The crowd ramps to 2,000 clients and holds. Before it, each endpoint's
/// capacity is measured with clients that never pause, nginx's static descriptor fetch as the reference.
/// </summary>
public sealed class FleetBenchmark : IBenchmark
{
    private const int Crowd = 2000;
    private const int RampSteps = 8;
    private static readonly TimeSpan RampStep = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(12);
    private const int ThinkMinMilliseconds = 500;
    private const int ThinkMaxMilliseconds = 1500;
    private const int CapacityClients = 200;
    private static readonly TimeSpan CapacityTime = TimeSpan.FromSeconds(5);
    private const double KeyTargetMilliseconds = 20;
    private const double TelemetryTargetMilliseconds = 30;
    private const double ThroughputTarget = 0.5;
    private const string DescriptorPath = "/android/hot-code.json";

    public string Name => "fleet";

    public string Description => "nginx + 3 zavo-server + Redis + PostgreSQL under 2,000 loopback clients; p50/p99 and throughput per endpoint";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        Check(ClusterRecipe.Available, "nginx, Redis and PostgreSQL are installed (scripts/debian-packages.txt)");
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(completions, 256));

        // The per-address limits are policy, not capacity: the capacity clients ask far more often than players.
        using var cluster = ClusterRecipe.Start("--key-rate 100000000 --telemetry-rate 100000000");
        PublishDescriptor(Path.Combine(cluster.Releases, "android"), "Android", 1);
        using var authority = cluster.Authority;
        var secret = cluster.ClientSecret;
        var world = new World(cluster.Url, secret, authority);

        var staticCapacity = Capacity(world, 0, (c, http) => world.Descriptor(http));
        var keyCapacity = Capacity(world, 1, (c, http) => world.Key(http));
        var telemetryCapacity = Capacity(world, 2, (c, http) => world.Telemetry(http));
        Console.WriteLine(Invariant($"  capacity with {CapacityClients} clients that never pause, {CapacityTime.TotalSeconds:0} s each:"));
        foreach (var (name, figure) in new[] { ("static descriptor (nginx)", staticCapacity), ("key request (proxied)", keyCapacity), ("telemetry post (proxied)", telemetryCapacity) })
        {
            Console.WriteLine(Invariant($"    {name,-26} {figure.PerSecond,8:0} per second, p50 {figure.P50:0.00} ms, p99 {figure.P99:0.00} ms, {figure.Failures} failed"));
        }

        var crowd = RunCrowd(world);
        Console.WriteLine(Invariant($"  {Crowd} clients (ramped in {RampSteps} steps of {RampStep.TotalSeconds:0} s), held {Hold.TotalSeconds:0} s, {ThinkMinMilliseconds}-{ThinkMaxMilliseconds} ms between starts:"));
        foreach (var (name, figure) in crowd)
        {
            Console.WriteLine(Invariant($"    {name,-26} {figure.PerSecond,8:0} per second, p50 {figure.P50:0.00} ms, p99 {figure.P99:0.00} ms, {figure.Failures} failed"));
        }

        var ratio = keyCapacity.PerSecond / staticCapacity.PerSecond;
        Console.WriteLine(Invariant($"  proxied key throughput / nginx static throughput = {ratio:0.000} (target >= {ThroughputTarget:0.0})"));
        var key = crowd["key request (proxied)"];
        var telemetry = crowd["telemetry post (proxied)"];
        var descriptor = crowd["static descriptor (nginx)"];
        return
        [
            new("fleet: key p99, 2,000 clients", Invariant($"p99 {key.P99:0.00} ms (p50 {key.P50:0.00} ms)"), Invariant($"target {KeyTargetMilliseconds:0} ms"), key.P99 / KeyTargetMilliseconds, "target < 1.000"),
            new("fleet: telemetry p99, 2,000 clients", Invariant($"p99 {telemetry.P99:0.00} ms (p50 {telemetry.P50:0.00} ms)"), Invariant($"target {TelemetryTargetMilliseconds:0} ms"), telemetry.P99 / TelemetryTargetMilliseconds, "target < 1.000"),
            new("fleet: static descriptor p99, 2,000 clients", Invariant($"p99 {descriptor.P99:0.00} ms (p50 {descriptor.P50:0.00} ms)"), "reference (nginx alone)", 0, "reference"),
            new("fleet: key throughput vs nginx static", Invariant($"{keyCapacity.PerSecond:0}/s vs {staticCapacity.PerSecond:0}/s"), Invariant($"target >= {ThroughputTarget:0.0}x"), ThroughputTarget / ratio, "target < 1.000"),
        ];
    }

    // Clients that send one request after the other for a fixed time: the most an endpoint answers.
    private static Figure Capacity(World world, int round, Func<int, HttpClient, Task<bool>> request)
    {
        var latencies = new ConcurrentBag<double>();
        var failures = 0;
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, CapacityClients).Select(client => Task.Run(async () =>
        {
            using var http = world.Client((round * CapacityClients) + client);
            while (watch.Elapsed < CapacityTime)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await request(client, http);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        return Figure.Of([.. latencies], watch.Elapsed, failures);
    }

    private static Dictionary<string, Figure> RunCrowd(World world)
    {
        var names = new[] { "static descriptor (nginx)", "key request (proxied)", "telemetry post (proxied)" };
        var latencies = names.Select(_ => new ConcurrentBag<double>()).ToArray();
        var failures = new int[names.Length];
        var holding = 0;
        using var stop = new CancellationTokenSource();
        var tasks = new List<Task>();
        for (var step = 0; step < RampSteps; step++)
        {
            for (var i = 0; i < Crowd / RampSteps; i++)
            {
                var client = 1000 + (step * (Crowd / RampSteps)) + i;
                tasks.Add(Task.Run(async () =>
                {
                    using var http = world.Client(client);
                    var think = new Random(client);
                    await Task.Delay(think.Next(0, ThinkMaxMilliseconds));
                    while (!stop.IsCancellationRequested)
                    {
                        Func<HttpClient, Task<bool>>[] start = [world.Descriptor, world.Key, world.Telemetry];
                        for (var r = 0; r < start.Length; r++)
                        {
                            var started = Stopwatch.GetTimestamp();
                            var ok = await start[r](http);
                            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                            if (Volatile.Read(ref holding) == 1)
                            {
                                latencies[r].Add(elapsed);
                                if (!ok)
                                {
                                    Interlocked.Increment(ref failures[r]);
                                }
                            }
                        }

                        try
                        {
                            await Task.Delay(think.Next(ThinkMinMilliseconds, ThinkMaxMilliseconds), stop.Token);
                        }
                        catch (OperationCanceledException)
                        {
                            return;
                        }
                    }
                }));
            }

            Thread.Sleep(RampStep);
        }

        Volatile.Write(ref holding, 1);
        var held = Stopwatch.StartNew();
        Thread.Sleep(Hold);
        Volatile.Write(ref holding, 0);
        var elapsed = held.Elapsed;
        stop.Cancel();
        Task.WaitAll([.. tasks]);
        return names.Select((name, i) => (name, Figure.Of([.. latencies[i]], elapsed, failures[i]))).ToDictionary(p => p.name, p => p.Item2);
    }

    private sealed record Figure(double PerSecond, double P50, double P99, int Failures)
    {
        public static Figure Of(List<double> latencies, TimeSpan over, int failures)
        {
            latencies.Sort();
            return latencies.Count == 0
                ? new Figure(0, 0, 0, failures)
                : new Figure(latencies.Count / over.TotalSeconds, Percentile(latencies, 0.5), Percentile(latencies, 0.99), failures);
        }
    }

    // What one simulated player sends; each client speaks from its own loopback address.
    private sealed class World(Uri front, byte[] secret, System.Security.Cryptography.X509Certificates.X509Certificate2 authority)
    {
        private static readonly byte[] Batch = Encoding.UTF8.GetBytes(
            HotTelemetryOutbox.Empty.Add(new HotTelemetryEvent(1007, 1, "Android", "start", HotTelemetryCodes.Generic)).ToBatchJson());

        public HttpClient Client(int index) => LoopbackClient.Create(LoopbackClient.Source(index), maxConnections: 1, timeout: TimeSpan.FromSeconds(20), authority: authority);

        public async Task<bool> Descriptor(HttpClient http) => await Send(http, new HttpRequestMessage(HttpMethod.Get, new Uri(front, DescriptorPath)), HttpStatusCode.OK);

        public async Task<bool> Key(HttpClient http)
        {
            var request = HotKeyRequest.Create(secret, "android", 1, 1007, RandomNumberGenerator.GetBytes(16), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return await Send(http, new HttpRequestMessage(HttpMethod.Get, new Uri(front, HotEncryptionContext.KeyPath + request.Query)), HttpStatusCode.OK);
        }

        public async Task<bool> Telemetry(HttpClient http)
        {
            var content = new ByteArrayContent(Batch);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return await Send(http, new HttpRequestMessage(HttpMethod.Post, new Uri(front, TelemetryEndpoint.DefaultPath)) { Content = content }, HttpStatusCode.NoContent);
        }

        private static async Task<bool> Send(HttpClient http, HttpRequestMessage request, HttpStatusCode expected)
        {
            using (request)
            {
                try
                {
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    return response.StatusCode == expected;
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    return false;
                }
            }
        }
    }
}
