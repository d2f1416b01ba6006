using Zavo.Release.Building;
using Zavo.ReleaseServer.Logging;
using Zavo.ReleaseServer.Telemetry;

namespace Zavo.ReleaseServer.Adoption;

/// <summary>
/// Counts, per release and day, the code descriptors, assemblies and content files this instance sent to
/// their last byte, as the request log reports them. A request adds to a counter in memory; the counters go
/// to the telemetry store every few seconds and before a report is read, so a crash loses at most the last
/// <see cref="FlushInterval"/> of counts, and a store that does not answer keeps them for the next flush.
/// </summary>
public sealed partial class AdoptionCounter : IServedFileObserver, IAsyncDisposable
{
    /// <summary>How often the counters are written.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(5);

    private readonly ITelemetryStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly ServedReleases _releases = new();
    private readonly Lock _lock = new();
    private readonly SemaphoreSlim _flushing = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private Dictionary<(string Day, string Platform, long Sequence, AdoptionKind Kind), long> _pending = [];
    private bool _failing;

    public AdoptionCounter(ITelemetryStore store, TimeProvider time, ILogger<AdoptionCounter> logger)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
        _loop = Task.Run(LoopAsync);
    }

    public void Completed(ServedFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (Attribute(file) is not { } counted)
        {
            return;
        }

        var key = (TelemetrySql.Day(_time.GetUtcNow()), counted.Release.Platform, counted.Release.Sequence, counted.Kind);
        lock (_lock)
        {
            _pending[key] = _pending.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Writes the counters gathered so far; on a store that does not answer they stay for the next try.</summary>
    /// <exception cref="TelemetryStoreUnavailableException">The store did not answer.</exception>
    public async Task FlushAsync(CancellationToken cancellation = default)
    {
        await _flushing.WaitAsync(cancellation);
        try
        {
            Dictionary<(string Day, string Platform, long Sequence, AdoptionKind Kind), long> taken;
            lock (_lock)
            {
                taken = _pending;
                _pending = [];
            }

            if (taken.Count == 0)
            {
                return;
            }

            try
            {
                await _store.AddAdoptionAsync([.. taken.Select(c => new AdoptionCount(c.Key.Day, c.Key.Platform, c.Key.Sequence, c.Key.Kind, c.Value))], cancellation);
            }
            catch
            {
                lock (_lock)
                {
                    foreach (var (key, count) in taken)
                    {
                        _pending[key] = _pending.GetValueOrDefault(key) + count;
                    }
                }

                throw;
            }
        }
        finally
        {
            _flushing.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        try
        {
            await FlushAsync();
        }
        catch (TelemetryStoreUnavailableException ex)
        {
            LogLost(_logger, ex.Message);
        }

        _stop.Dispose();
        _flushing.Dispose();
    }

    // The release a request fetched a file of: the tree's own, or for a file below the root that only a staged
    // rollout's release lists, the rollout's. A channel's files are served from the channels' folder, one
    // tree per name. A file both releases of a rollout share counts for the root's.
    private (CountedRelease Release, AdoptionKind Kind)? Attribute(ServedFile file)
    {
        var tree = file.Directory;
        var path = file.Path;
        var release = _releases.Of(tree);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (release is null && slash > 0)
        {
            tree = Path.Combine(tree, path[..slash]);
            path = path[(slash + 1)..];
            release = _releases.Of(tree);
        }

        if (release?.KindOf(path) is { } kind)
        {
            return (release, kind);
        }

        var rollout = release is null ? null : _releases.Of(ReleaseRollout.TreeOf(tree));
        return rollout?.KindOf(path) is { } staged ? (rollout, staged) : null;
    }

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(FlushInterval, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await FlushAsync(_stop.Token);
                    if (_failing)
                    {
                        _failing = false;
                        LogStoredAgain(_logger);
                    }
                }
                catch (TelemetryStoreUnavailableException ex)
                {
                    if (!_failing)
                    {
                        _failing = true;
                        LogNotStored(_logger, ex.Message);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping: the last flush follows in DisposeAsync.
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Adoption counts are kept in memory until the telemetry store answers: {Reason}")]
    private static partial void LogNotStored(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Adoption counts are stored again")]
    private static partial void LogStoredAgain(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The last adoption counts were not stored while stopping: {Reason}")]
    private static partial void LogLost(ILogger logger, string reason);
}
