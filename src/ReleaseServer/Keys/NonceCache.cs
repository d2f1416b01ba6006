namespace Zavo.ReleaseServer.Keys;

/// <summary>
/// Nonces of answered key requests, each kept until a request carrying it could no longer pass the
/// clock check. Bounded: when full of live nonces it refuses new ones instead of forgetting one,
/// because a forgotten live nonce could be replayed.
/// </summary>
public sealed class NonceCache : IReplayStore
{
    /// <summary>Live nonces kept by default.</summary>
    public const int DefaultCapacity = 100_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _expiry = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _byExpiry = new();
    private readonly int _capacity;

    public NonceCache(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>Live nonces held right now (expired ones may still count until the next call).</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _expiry.Count;
            }
        }
    }

    /// <summary>
    /// Records <paramref name="nonce"/> as used until <paramref name="expiresUnix"/>. Returns
    /// <see cref="NonceOutcome.Replayed"/> when it is still held, <see cref="NonceOutcome.Full"/> when
    /// no room is left, <see cref="NonceOutcome.Fresh"/> when it was recorded.
    /// </summary>
    public NonceOutcome TryRecord(string nonce, long expiresUnix, long nowUnix)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        lock (_lock)
        {
            DropExpired(nowUnix);
            if (_expiry.ContainsKey(nonce))
            {
                return NonceOutcome.Replayed;
            }

            if (_expiry.Count >= _capacity)
            {
                return NonceOutcome.Full;
            }

            _expiry.Add(nonce, expiresUnix);
            _byExpiry.Enqueue(nonce, expiresUnix);
            return NonceOutcome.Fresh;
        }
    }

    public ValueTask<NonceOutcome> TryRecordAsync(string nonce, long expiresUnix, long nowUnix) =>
        ValueTask.FromResult(TryRecord(nonce, expiresUnix, nowUnix));

    public ValueTask<bool> IsReadyAsync() => ValueTask.FromResult(true);

    private void DropExpired(long nowUnix)
    {
        while (_byExpiry.TryPeek(out var nonce, out var expires) && expires < nowUnix)
        {
            _byExpiry.Dequeue();
            _expiry.Remove(nonce);
        }
    }
}
