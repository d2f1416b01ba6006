namespace Zavo.ReleaseServer.Keys;

/// <summary>Where the key service records the nonces it has answered, so a replay within the clock window is refused.</summary>
public interface IReplayStore
{
    /// <summary>
    /// Records <paramref name="nonce"/> as used until <paramref name="expiresUnix"/>. Never reports
    /// <see cref="NonceOutcome.Fresh"/> unless the nonce is now recorded.
    /// </summary>
    ValueTask<NonceOutcome> TryRecordAsync(string nonce, long expiresUnix, long nowUnix);

    /// <summary>True when the store answers right now.</summary>
    ValueTask<bool> IsReadyAsync();
}
