/*
 * Runs 24 looping clients against a cluster through its nginx address and kills one instance while
 * they run. Each loop fetches the descriptor and a key, then posts one telemetry event, noting
 * every unexpected answer in that client's own list. Once the load has stopped, the lists are
 * checked for the number and timing of failures, and the count on the operator's report page is
 * compared with the posts answered 204. The totals are read only after all client tasks have
 * ended, so no late write can change them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Fleet;

/// <summary>The cluster recipe as clients meet it through nginx, with one instance killed under load.</summary>
public sealed class ClusterFailoverTests
{
    /// <summary>
    /// Sets the number of parallel loops and, times five, the least number of starts the test
    /// accepts: more than 120.
    /// </summary>
    private const int Clients = 24;

    [ClusterFact]
    public async Task AKilledInstanceCostsEachClientAtMostOneRetryableFailureAndLosesNoStoredEvent()
    {
        using var cluster = ClusterRecipe.Start();
        File.WriteAllText(Path.Combine(cluster.Releases, "android", "hot-code.json"), ServerFixture.CodeEnvelope("Android", 1));
        var secret = cluster.ClientSecret;
        using var authority = cluster.Authority;
        var failures = new ConcurrentDictionary<int, List<string>>();
        var stored = 0;
        var starts = 0;
        using var stop = new CancellationTokenSource();
        // Completed just before the kill, so a wrong status noted while it is still open is marked
        // as coming too early and fails the test.
        var killed = new TaskCompletionSource();

        // Each start is a new player on its own address, as a real crowd would be.
        var load = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            var mine = failures.GetOrAdd(client, _ => []);
            for (var run = 0; !stop.IsCancellationRequested; run++)
            {
                // Gives each client a block of 10,000 source numbers: client 2 on run 5 uses
                // 20005. Blocks stay apart as long as a client makes fewer than 10,000 runs.
                using var http = LoopbackClient.Create(LoopbackClient.Source((client * 10_000) + run), timeout: TimeSpan.FromSeconds(20), authority: authority);
                var request = HotKeyRequest.Create(secret, "android", 1, 1007, RandomNumberGenerator.GetBytes(16), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                // The outbox holds exactly one event, so the number of accepted posts can later be
                // compared directly with the number of stored events.
                var outbox = HotTelemetryOutbox.Empty.Add(new HotTelemetryEvent(1007, 1, "Android", "start", HotTelemetryCodes.Generic));
                try
                {
                    using var descriptor = await http.GetAsync(new Uri(cluster.Url, "/android/hot-code.json"));
                    using var key = await http.GetAsync(new Uri(cluster.Url, HotEncryptionContext.KeyPath + request.Query));
                    using var body = new StringContent(outbox.ToBatchJson(), Encoding.UTF8, "application/json");
                    using var post = await http.PostAsync(new Uri(cluster.Url, TelemetryEndpoint.DefaultPath), body);
                    if (post.StatusCode == HttpStatusCode.NoContent)
                    {
                        Interlocked.Increment(ref stored);
                    }

                    // Each wrong status is its own entry, so a start with two bad answers already
                    // breaks the limit of one per client.
                    foreach (var (what, status, expected) in new[] { ("descriptor", descriptor.StatusCode, HttpStatusCode.OK), ("key", key.StatusCode, HttpStatusCode.OK), ("telemetry", post.StatusCode, HttpStatusCode.NoContent) })
                    {
                        if (status != expected)
                        {
                            mine.Add($"{what} {(int)status}{(killed.Task.IsCompleted ? string.Empty : " before the kill")}");
                        }
                    }
                }
                catch (HttpRequestException ex)
                {
                    // A broken connection ends the start at once and counts as one failure,
                    // whichever request it hit. A timeout surfaces as a cancellation instead,
                    // which is not caught here and fails the test when the tasks are awaited.
                    mine.Add("connection: " + (ex.InnerException ?? ex).Message);
                }

                Interlocked.Increment(ref starts);
            }
        })).ToList();

        await Task.Delay(TimeSpan.FromSeconds(2));
        killed.SetResult();
        cluster.KillInstance(1);
        await Task.Delay(TimeSpan.FromSeconds(4));
        await stop.CancelAsync();
        await Task.WhenAll(load);

        // Guards against an empty pass: with hardly any starts, the limits below would hold
        // without showing anything.
        Assert.True(starts > Clients * 5, $"only {starts} starts ran");
        Assert.All(failures, f => Assert.True(f.Value.Count <= 1, $"client {f.Key}: {string.Join("; ", f.Value.Take(3))}"));
        Assert.All(failures.Values.SelectMany(f => f), f => Assert.DoesNotContain("before the kill", f, StringComparison.Ordinal));

        // Every post answered 204 is in the shared store, whichever instance took it; a post cut off by the
        // kill may have been stored before its answer was lost (the client sends it again, a duplicate).
        using var reader = LoopbackClient.Create(authority: authority);
        reader.DefaultRequestHeaders.Authorization = new("Bearer", cluster.OperatorToken);
        var page = await reader.GetStringAsync(new Uri(cluster.Url, TelemetryEndpoint.DefaultPath));
        var total = long.Parse(System.Text.RegularExpressions.Regex.Match(page, @"Events of the last 30 days \(UTC\): (\d+)\.").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var cutOff = failures.Values.Sum(f => f.Count(x => x.StartsWith("telemetry", StringComparison.Ordinal) || x.StartsWith("connection", StringComparison.Ordinal)));
        // With 500 posts answered 204 and 2 telemetry or connection failures, the page may show
        // 500 to 502 events. Fewer means an acknowledged event was lost.
        Assert.InRange(total, stored, stored + cutOff);
    }
}
