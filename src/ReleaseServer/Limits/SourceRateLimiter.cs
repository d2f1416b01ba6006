namespace Zavo.ReleaseServer.Limits;

/// <summary>
/// A token bucket per source address: each source may spend up to <see cref="Burst"/> at once and gets
/// <see cref="PerMinute"/> back each minute. The table of sources is bounded; a source whose bucket has
/// refilled is the same as one never seen, so those are dropped first when it fills.
/// </summary>
public sealed class SourceRateLimiter
{
    /// <summary>Sources tracked at most; beyond it refilled buckets are swept, and if none are, all are.</summary>
    public const int MaxSources = 200_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;

    /// <param name="perMinute">Units a source gets back per minute, and the most it may spend at once.</param>
    /// <param name="time">The clock the buckets refill by.</param>
    public SourceRateLimiter(int perMinute, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perMinute, 1);
        PerMinute = perMinute;
        Burst = perMinute;
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public int PerMinute { get; }

    public int Burst { get; }

    /// <summary>Takes <paramref name="cost"/> units from <paramref name="source"/>'s bucket; false, taking nothing, when it holds fewer.</summary>
    public bool TryTake(string source, int cost)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(cost);
        var now = _time.GetTimestamp();
        lock (_lock)
        {
            if (!_buckets.TryGetValue(source, out var bucket))
            {
                if (_buckets.Count >= MaxSources)
                {
                    Sweep(now);
                }

                bucket = new Bucket(Burst, now);
                _buckets.Add(source, bucket);
            }

            var tokens = Refilled(bucket, now);
            if (tokens < cost)
            {
                _buckets[source] = bucket with { Tokens = tokens, At = now };
                return false;
            }

            _buckets[source] = new Bucket(tokens - cost, now);
            return true;
        }
    }

    private double Refilled(Bucket bucket, long now) =>
        Math.Min(Burst, bucket.Tokens + (_time.GetElapsedTime(bucket.At, now).TotalMinutes * PerMinute));

    private void Sweep(long now)
    {
        foreach (var (source, bucket) in _buckets)
        {
            if (Refilled(bucket, now) >= Burst)
            {
                _buckets.Remove(source);
            }
        }

        if (_buckets.Count >= MaxSources)
        {
            _buckets.Clear();
        }
    }

    private readonly record struct Bucket(double Tokens, long At);
}
