namespace Zavo.Release.Building;

/// <summary>What an offline check of a release root found: the release it serves and every problem, in plain words.</summary>
public sealed class ReleaseVerification
{
    public ReleaseVerification(long sequence, string? keyId, IReadOnlyList<string> findings)
    {
        ArgumentNullException.ThrowIfNull(findings);
        Sequence = sequence;
        KeyId = keyId;
        Findings = findings;
    }

    /// <summary>The sequence the code descriptor names, or 0 when it could not be read.</summary>
    public long Sequence { get; }

    /// <summary>The key id of an encrypted release, or none.</summary>
    public string? KeyId { get; }

    /// <summary>One line per problem; empty when a client would accept the release.</summary>
    public IReadOnlyList<string> Findings { get; }

    /// <summary>Whether a client would accept every file of the release.</summary>
    public bool Accepted => Findings.Count == 0;
}
