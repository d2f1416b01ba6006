/*
 * Loads a local cluster with simulated players and reports latency and throughput for three kinds
 * of request. Run starts the cluster, publishes the descriptor, warms every path, measures
 * capacity with Capacity and only then lets RunCrowd ramp up and hold the crowd. World builds the
 * players and their requests, and hands out each request as a function from a player to success or
 * failure, so both load loops can drive any endpoint. Both loops gather latencies in concurrent
 * bags and turn them into a Figure once their tasks have ended. The latency rows come from the
 * crowd, the throughput row from the capacity runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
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
    /// <summary>
    /// Must divide evenly by the number of ramp steps: 2,000 / 8 starts 250 clients a step, and a
    /// remainder would silently be left out.
    /// </summary>
    private const int Crowd = 2000;
    private const int RampSteps = 8;
    private static readonly TimeSpan RampStep = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(12);
    private const int ThinkMinMilliseconds = 500;
    private const int ThinkMaxMilliseconds = 1500;
    private const int CapacityClients = 200;
    private static readonly TimeSpan CapacityTime = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan WarmTime = TimeSpan.FromSeconds(3);
    private const double KeyTargetMilliseconds = 20;
    private const double TelemetryTargetMilliseconds = 30;
    /// <summary>
    /// The least share of nginx's static throughput that proxied key requests should reach.
    /// </summary>
    private const double ThroughputTarget = 0.5;
    private const string DescriptorPath = "/android/hot-code.json";

    public string Name => "fleet";

    public string Description => "nginx + 3 zavo-server + Redis + PostgreSQL under 2,000 loopback clients; p50/p99 and throughput per endpoint";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        Check(ClusterRecipe.Available, "nginx, Redis and PostgreSQL are installed (scripts/debian-packages.txt)");
        // The pool adds threads only slowly beyond its minimum, which would delay the hundreds of
        // client tasks and show up as latency. The maximum with the current values makes sure the
        // minimum is never lowered.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(completions, 256));

        // The per-address limits are policy, not capacity: the capacity clients ask far more often than players.
        using var cluster = ClusterRecipe.Start("--key-rate 100000000 --telemetry-rate 100000000");
        // The folder name and the file published here have to match DescriptorPath, which every
        // simulated start requests.
        PublishDescriptor(Path.Combine(cluster.Releases, "android"), "Android", 1);
        using var authority = cluster.Authority;
        var secret = cluster.ClientSecret;
        var world = new World(cluster.Url, secret, authority);

        // The same key requests straight to one instance, past nginx: what the proxy hop costs.
        var direct = new World(new Uri("https://localhost:" + cluster.Instances[0].Split(':')[1] + "/"), secret, authority);
        var cpu = new ClusterCpu(cluster.State);

        // Instances just started run their first, unoptimised code and open their connections from nginx's
        // workers: a fleet in service is past that, so every path is loaded once before anything is measured.
        foreach (var warm in new Func<Player, Task<bool>>[] { world.Descriptor, world.Key, world.Telemetry, direct.Key })
        {
            // Round 4 gives the warm-up players 800 to 999, apart from the measured rounds 0 to 3,
            // so the measured players start with fresh source indexes.
            Capacity(world, 4, warm, null, cpu, WarmTime);
        }

        Console.WriteLine(Invariant($"  capacity with {CapacityClients} clients that never pause, {CapacityTime.TotalSeconds:0} s each; CPU per request of each process:"));
        var staticCapacity = Capacity(world, 0, world.Descriptor, "static descriptor (nginx)", cpu, CapacityTime);
        var keyCapacity = Capacity(world, 1, world.Key, "key request (proxied)", cpu, CapacityTime);
        Capacity(direct, 3, direct.Key, "key request (1 instance)", cpu, CapacityTime);
        Capacity(world, 2, world.Telemetry, "telemetry post (proxied)", cpu, CapacityTime);

        var crowd = RunCrowd(world);
        Console.WriteLine(Invariant($"  {Crowd} clients (ramped in {RampSteps} steps of {RampStep.TotalSeconds:0} s), held {Hold.TotalSeconds:0} s, {ThinkMinMilliseconds}-{ThinkMaxMilliseconds} ms between starts:"));
        foreach (var (name, figure) in crowd)
        {
            Console.WriteLine(Invariant($"    {name,-26} {figure.PerSecond,8:0} per second, p50 {figure.P50:0.00} ms, p99 {figure.P99:0.00} ms, {figure.Failures} failed"));
        }

        // Both figures come from runs with the same number of clients and the same duration, so
        // the ratio compares the endpoints and not the load.
        var ratio = keyCapacity.PerSecond / staticCapacity.PerSecond;
        Console.WriteLine(Invariant($"  proxied key throughput / nginx static throughput = {ratio:0.000} (target >= {ThroughputTarget:0.0})"));
        // These keys must be spelled exactly as in the names array of RunCrowd, or the lookup
        // throws.
        var key = crowd["key request (proxied)"];
        var telemetry = crowd["telemetry post (proxied)"];
        var descriptor = crowd["static descriptor (nginx)"];
        // Each ratio is arranged so that below 1 meets the target. Throughput is better when
        // higher, so it is inverted: a measured ratio of 0.625 against the target of 0.5 gives
        // 0.8. The descriptor row has no target and carries 0.
        return
        [
            new("fleet: key p99, 2,000 clients", Invariant($"p99 {key.P99:0.00} ms (p50 {key.P50:0.00} ms)"), Invariant($"target {KeyTargetMilliseconds:0} ms"), key.P99 / KeyTargetMilliseconds, "target < 1.000"),
            new("fleet: telemetry p99, 2,000 clients", Invariant($"p99 {telemetry.P99:0.00} ms (p50 {telemetry.P50:0.00} ms)"), Invariant($"target {TelemetryTargetMilliseconds:0} ms"), telemetry.P99 / TelemetryTargetMilliseconds, "target < 1.000"),
            new("fleet: static descriptor p99, 2,000 clients", Invariant($"p99 {descriptor.P99:0.00} ms (p50 {descriptor.P50:0.00} ms)"), "reference (nginx alone)", 0, "reference"),
            new("fleet: key throughput vs nginx static", Invariant($"{keyCapacity.PerSecond:0}/s vs {staticCapacity.PerSecond:0}/s"), Invariant($"target >= {ThroughputTarget:0.0}x"), ThroughputTarget / ratio, "target < 1.000"),
        ];
    }

    // Clients that send one request after the other for a fixed time: the most an endpoint answers. The CPU
    // each process spent per request says whether the figure is the server's or the load's own (the benchmark
    // shares the machine with what it measures).
    // With no name it only loads the endpoint, printing nothing.
    private static Figure Capacity(World world, int round, Func<Player, Task<bool>> request, string? name, ClusterCpu cpu, TimeSpan time)
    {
        // Totals since each process started, so the cost of this run is the difference from a
        // second reading. Each process in the second reading must also be in this one.
        var before = cpu.Read();
        var latencies = new ConcurrentBag<double>();
        var failures = 0;
        var watch = Stopwatch.StartNew();
        // The clock is checked before each request, so the last ones may end after the limit. The
        // elapsed time is read once all tasks are done, which puts that overrun into the divisor
        // as well.
        var tasks = Enumerable.Range(0, CapacityClients).Select(client => Task.Run(async () =>
        {
            // Each round takes its own block of 200 indexes: round 2 uses 400 to 599. Rounds 0 to
            // 4 fill 0 to 999, below the crowd's first index.
            using var player = world.Player((round * CapacityClients) + client);
            while (watch.Elapsed < time)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await request(player);
                // Recorded for failed requests too, so they are part of both the rate and the
                // percentiles besides being counted as failures.
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var figure = Figure.Of([.. latencies], watch.Elapsed, failures);
        if (name is null)
        {
            return figure;
        }

        var spent = cpu.Read();
        // Processes that used 5 ms or less are left out. The rest is seconds turned into
        // microseconds per request: 2.5 s over 50,000 requests is 50. The maximum with 1 avoids
        // dividing by zero when nothing was sent.
        var shares = string.Join(", ", spent.Where(p => p.Value - before[p.Key] > 0.005).Select(p =>
            Invariant($"{p.Key} {(p.Value - before[p.Key]) * 1e6 / Math.Max(1, latencies.Count):0}")));
        Console.WriteLine(Invariant($"    {name,-26} {figure.PerSecond,8:0} per second, p50 {figure.P50:0.00} ms, p99 {figure.P99:0.00} ms, {figure.Failures} failed"));
        Console.WriteLine(Invariant($"    {string.Empty,-26} CPU us per request: {shares}"));
        return figure;
    }

    /// <summary>
    /// Starts the crowd in steps, lets it settle, and records only while the holding flag is 1.
    /// Clients run the same loop before, during and after the hold, so the ramp loads the cluster
    /// without entering the figures.
    /// </summary>
    private static Dictionary<string, Figure> RunCrowd(World world)
    {
        // The order is a contract: position r here names the request at position r in each
        // client's start array and indexes the latencies and failures.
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
                // Starts above the capacity rounds' indexes and runs without gaps: step 0 covers
                // 1000 to 1249, and the last client of step 7 is 1000 + 1750 + 249 = 2999.
                var client = 1000 + (step * (Crowd / RampSteps)) + i;
                tasks.Add(Task.Run(async () =>
                {
                    using var player = world.Player(client);
                    // Seeded with the client's index, so pauses differ between clients but repeat
                    // from run to run.
                    var think = new Random(client);
                    // Spreads the first requests of a step over up to 1.5 s, so its 250 clients
                    // don't all arrive at once.
                    await Task.Delay(think.Next(0, ThinkMaxMilliseconds));
                    while (!stop.IsCancellationRequested)
                    {
                        Func<Player, Task<bool>>[] start = [world.Descriptor, world.Key, world.Telemetry];
                        for (var r = 0; r < start.Length; r++)
                        {
                            var started = Stopwatch.GetTimestamp();
                            var ok = await start[r](player);
                            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                            // Decided when the request ends: one begun during the ramp but
                            // answered in the hold counts with its full latency, and one answered
                            // after the hold does not.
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
                            // The token ends the pause at once when the run stops. Requests take
                            // no token, so a start already under way finishes its three requests
                            // before the client leaves.
                            await Task.Delay(think.Next(ThinkMinMilliseconds, ThinkMaxMilliseconds), stop.Token);
                        }
                        catch (OperationCanceledException)
                        {
                            return;
                        }
                    }
                }));
            }

            // Also runs after the last step, which gives the final group a second of load before
            // the hold begins.
            Thread.Sleep(RampStep);
        }

        Volatile.Write(ref holding, 1);
        var held = Stopwatch.StartNew();
        Thread.Sleep(Hold);
        // Recording is switched off before the time is read and the clients are stopped, so the
        // wind-down, when load falls away, stays out of the figures.
        Volatile.Write(ref holding, 0);
        var elapsed = held.Elapsed;
        stop.Cancel();
        // A client may still be adding a latency it measured just before the flag changed; the
        // bags and counters are read only after every task has ended.
        Task.WaitAll([.. tasks]);
        return names.Select((name, i) => (name, Figure.Of([.. latencies[i]], elapsed, failures[i]))).ToDictionary(p => p.name, p => p.Item2);
    }

    private sealed record Figure(double PerSecond, double P50, double P99, int Failures)
    {
        public static Figure Of(List<double> latencies, TimeSpan over, int failures)
        {
            // The bags have no order and the percentiles are taken from a sorted list. The
            // caller's list is sorted in place, which is harmless because both callers pass a
            // fresh copy.
            latencies.Sort();
            // Without any latency there is nothing to take a percentile of, so the figure is all
            // zeros but keeps its failure count.
            return latencies.Count == 0
                ? new Figure(0, 0, 0, failures)
                : new Figure(latencies.Count / over.TotalSeconds, Percentile(latencies, 0.5), Percentile(latencies, 0.99), failures);
        }
    }

    // One simulated player: its connection and its install's identifier.
    private sealed record Player(HttpClient Http, string Install) : IDisposable
    {
        public void Dispose() => Http.Dispose();
    }

    // What one simulated player sends; each client speaks from its own loopback address.
    private sealed class World(Uri front, byte[] secret, System.Security.Cryptography.X509Certificates.X509Certificate2 authority)
    {
        /// <summary>
        /// Encoded once and shared by all players, so building the batch costs the load generator
        /// nothing per post. Every post therefore carries the same event.
        /// </summary>
        private static readonly byte[] Batch = Encoding.UTF8.GetBytes(
            HotTelemetryOutbox.Empty.Add(new HotTelemetryEvent(1007, 1, "Android", "start", HotTelemetryCodes.Generic)).ToBatchJson());

        /// <summary>
        /// The index picks the source address, so equal indexes share an address. The identifier is
        /// new for each player: half as many random bytes as its length, since each byte becomes
        /// two hex digits.
        /// </summary>
        public Player Player(int index) => new(
            LoopbackClient.Create(LoopbackClient.Source(index), maxConnections: 1, timeout: TimeSpan.FromSeconds(20), authority: authority),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(HotInstallId.Length / 2)));

        // As the client asks for its descriptors: with its install's identifier, which nginx's staged rollout reads.
        public async Task<bool> Descriptor(Player player)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, new Uri(front, DescriptorPath));
            foreach (var (name, value) in HotInstallId.Headers(player.Install))
            {
                request.Headers.Add(name, value);
            }

            return await Send(player.Http, request, HttpStatusCode.OK);
        }

        /// <summary>
        /// The nonce and the time are made anew for every call, so no request repeats an earlier
        /// one. Creating and authenticating it falls inside the measured latency.
        /// </summary>
        public async Task<bool> Key(Player player)
        {
            var request = HotKeyRequest.Create(secret, "android", 1, 1007, RandomNumberGenerator.GetBytes(16), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return await Send(player.Http, new HttpRequestMessage(HttpMethod.Get, new Uri(front, HotEncryptionContext.KeyPath + request.Query)), HttpStatusCode.OK);
        }

        /// <summary>
        /// Success here is 204 No Content exactly; a 200 would count as a failure.
        /// </summary>
        public async Task<bool> Telemetry(Player player)
        {
            var content = new ByteArrayContent(Batch);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return await Send(player.Http, new HttpRequestMessage(HttpMethod.Post, new Uri(front, TelemetryEndpoint.DefaultPath)) { Content = content }, HttpStatusCode.NoContent);
        }

        /// <summary>
        /// Succeeds only on the expected status, after the whole body has been read, so the latency
        /// covers the full answer. Connection errors and the 20 s timeout become a plain false,
        /// which keeps the client's loop going; any other exception ends its task and surfaces when
        /// the tasks are awaited.
        /// </summary>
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
