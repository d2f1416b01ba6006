using System.Diagnostics.CodeAnalysis;
using Zavo.Shell.Code;

namespace Zavo.Shell.Activation;

/// <summary>What the activation journal knows after a verified read or write: the sequence floor and the last known good release.</summary>
public sealed class HotActivationJournalState
{
    internal HotActivationJournalState(long highestAcceptedSequence, HotCodeStagedCandidate? lastKnownGood)
    {
        HighestAcceptedSequence = highestAcceptedSequence;
        LastKnownGood = lastKnownGood;
    }

    /// <summary>The highest release sequence accepted so far; new descriptors below it are refused.</summary>
    public long HighestAcceptedSequence { get; }

    /// <summary>The recorded release, verified again and rooted in the current code cache; none without a usable record.</summary>
    public HotCodeStagedCandidate? LastKnownGood { get; }

    /// <summary>Whether a last known good release exists.</summary>
    [MemberNotNullWhen(true, nameof(LastKnownGood))]
    public bool HasActivation => LastKnownGood is not null;
}
