using System.Text;
using Zavo.Release.Signing;
using Zavo.Release.Building;

namespace Zavo.ReleaseServer.Freshness;

/// <summary>
/// Keeps a signed timestamp in each tree that serves descriptors: the payload digests of its live code and
/// content descriptors and an expiry, signed with the online timestamp key. The trees of a release root are the
/// root itself, its staged rollout's tree and the rollout's split buckets (for a static front), and each of its
/// channels, so every client is served a timestamp from the tree its descriptors come from. It looks at every
/// tree on a short schedule and signs again when the file is missing, names other descriptors (a publish swapped
/// the tree) or is older than the refresh interval, so clients see a current timestamp for as long as this runs.
/// </summary>
public sealed class TimestampSigner : IAsyncDisposable
{
    private readonly ReleaseSigningKey _key;
    private readonly IReadOnlyList<string> _roots;
    private readonly TimestampSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private Task? _loop;

    /// <summary>A signer for <paramref name="roots"/> (release root directories); nothing runs before <see cref="Start"/>.</summary>
    public TimestampSigner(TimestampSettings settings, IReadOnlyList<string> roots, TimeProvider time, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);
        _settings = settings;
        _key = settings.Key;
        _roots = roots;
        _time = time;
        _logger = logger;
    }

    /// <summary>Signs what is due at once, then keeps looking every check interval until disposed.</summary>
    public void Start()
    {
        SignDue();
        _loop = Loop(_stop.Token);
    }

    /// <summary>Signs every tree whose timestamp is missing, stale or names other descriptors; gives how many timestamps were written.</summary>
    public int SignDue()
    {
        lock (_gate)
        {
            // The split buckets all name the rollout's descriptors: one signature serves them all.
            var signedNow = new Dictionary<(string Code, string Content), string>();
            var written = 0;
            foreach (var root in _roots)
            {
                foreach (var tree in TreesOf(root, _logger))
                {
                    try
                    {
                        if (SignIfDue(tree, signedNow))
                        {
                            written++;
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        _logger.LogError("Timestamp for {Root} not signed: {Reason}", tree, e.Message);
                    }
                }
            }

            return written;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop;
        }

        _stop.Dispose();
    }

    private async Task Loop(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(_settings.CheckInterval, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                SignDue();
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed: the last timestamp stays in place until it expires.
        }
    }

    /// <summary>The trees below and beside <paramref name="root"/> that may serve descriptors; those that serve none are passed over later.</summary>
    private static List<string> TreesOf(string root, ILogger logger)
    {
        List<string> trees = [root];
        try
        {
            var rollout = ReleaseRollout.TreeOf(root);
            if (Directory.Exists(rollout))
            {
                trees.Add(rollout);
            }

            var split = ReleaseRollout.SplitOf(root);
            if (Directory.Exists(split))
            {
                trees.AddRange(Directory.EnumerateDirectories(split).Order(StringComparer.Ordinal));
            }

            trees.AddRange(ReleaseChannels.Names(root).Select(channel => ReleaseChannels.TreeOf(root, channel)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A publish is swapping or removing these right now: the next look finds them settled.
            logger.LogWarning("Trees beside {Root} not looked at: {Reason}", root, e.Message);
        }

        return trees;
    }

    private bool SignIfDue(string root, Dictionary<(string Code, string Content), string> signedNow)
    {
        if (TimestampBuilder.LiveDigests(root) is not { } live)
        {
            return false;
        }

        var now = _time.GetUtcNow();
        var path = Path.Combine(root, ReleaseLayout.Timestamp);
        if (TimestampBuilder.ReadServed(path) is { } served
            && string.Equals(served.Code, live.Code, StringComparison.Ordinal)
            && string.Equals(served.Content, live.Content, StringComparison.Ordinal)
            && now.ToUnixTimeSeconds() - served.Issued < (long)_settings.RefreshInterval.TotalSeconds)
        {
            return false;
        }

        var reused = signedNow.TryGetValue(live, out var envelope);
        if (!reused)
        {
            envelope = new TimestampBuilder(now, _settings.Lifetime, live.Code, live.Content).Sign(_key);
            signedNow[live] = envelope;
        }

        var temporary = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(temporary, envelope, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }

        _logger.Log(reused ? LogLevel.Debug : LogLevel.Information, "Timestamp for {Root} signed until {Expires:O}", root, now + _settings.Lifetime);
        return true;
    }
}
