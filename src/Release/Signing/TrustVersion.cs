using Zavo.Shell.Trust;

namespace Zavo.Release.Signing;

/// <summary>One version of a release root's trust documents as a client reaches it: the keys it lists, their threshold and the timestamp keys.</summary>
public sealed class TrustVersion
{
    internal TrustVersion(HotTrustState state) => State = state;

    /// <summary>The version number; the built-in key's own before any document.</summary>
    public long Version => State.Version;

    /// <summary>The release-signing keys of this version, each in canonical key text.</summary>
    public IReadOnlyList<string> Keys => State.Keys;

    /// <summary>How many of <see cref="Keys"/> must sign the next version.</summary>
    public int Threshold => State.Threshold;

    /// <summary>The keys that sign timestamps; none before a document lists them.</summary>
    public IReadOnlyList<string> TimestampKeys => State.TimestampKeys;

    /// <summary>Keys trusted by an earlier version and no longer: what they signed is authentic but not accepted.</summary>
    public IReadOnlyList<string> Retired => State.Retired;

    /// <summary>The state as the client's own checks take it.</summary>
    internal HotTrustState State { get; }
}
