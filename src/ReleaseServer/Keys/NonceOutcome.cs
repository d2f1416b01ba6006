namespace Zavo.ReleaseServer.Keys;

/// <summary>What recording a request nonce found.</summary>
public enum NonceOutcome
{
    /// <summary>Not seen before; now recorded.</summary>
    Fresh,

    /// <summary>Seen within its window: the request is a replay.</summary>
    Replayed,

    /// <summary>No room for another live nonce.</summary>
    Full,

    /// <summary>The store did not answer, so the nonce may not be recorded.</summary>
    Unavailable,
}
