using System.Text;
using Zavo.Release.Signing;
using Zavo.Release.Building;

namespace Zavo.ReleaseServer.Freshness;

/// <summary>
/// Keeps a signed timestamp in each release root: the payload digests of the live code and content
/// descriptors and an expiry, signed with the online timestamp key. It looks at every root on a short
/// schedule and signs again when the file is missing, names other descriptors (a publish swapped the root)
/// or is older than the refresh interval, so clients see a current timestamp for as long as this runs.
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

    /// <summary>Signs every root whose timestamp is missing, stale or names other descriptors; gives how many were signed.</summary>
    public int SignDue()
    {
        lock (_gate)
        {
            var signed = 0;
            foreach (var root in _roots)
            {
                try
                {
                    if (SignIfDue(root))
                    {
                        signed++;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    _logger.LogError("Timestamp for {Root} not signed: {Reason}", root, e.Message);
                }
            }

            return signed;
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

    private bool SignIfDue(string root)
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

        var envelope = new TimestampBuilder(now, _settings.Lifetime, live.Code, live.Content).Sign(_key);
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

        _logger.LogInformation("Timestamp for {Root} signed until {Expires:O}", root, now + _settings.Lifetime);
        return true;
    }
}
