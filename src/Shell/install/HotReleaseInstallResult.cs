using Zavo.Shell.Activation;

namespace Zavo.Shell.Install;

/// <summary>How one install or fallback run ended: the activation outcome, the failure and where it happened.</summary>
public sealed class HotReleaseInstallResult
{
    /// <summary>A result; <paramref name="step"/> is kept only when there is an <paramref name="error"/>.</summary>
    public HotReleaseInstallResult(HotGameplayActivationOutcome? activation, Exception? error, string? step, long sequence, string? payloadSha256)
    {
        Activation = activation;
        Error = error;
        FailedStep = error is null ? null : step;
        FailedSequence = sequence;
        FailedPayloadSha256 = payloadSha256;
    }

    /// <summary>The coordinator's outcome, when the run got that far.</summary>
    public HotGameplayActivationOutcome? Activation { get; }

    /// <summary>The failure that ended the run; none on success.</summary>
    public Exception? Error { get; }

    /// <summary>The step in progress when the run failed; none on success.</summary>
    public string? FailedStep { get; }

    /// <summary>Sequence of the release the run installed, also on success; 0 when it never became known.</summary>
    public long FailedSequence { get; }

    /// <summary>Payload digest of the code descriptor that reached the gate, also on success; none for a fallback run.</summary>
    public string? FailedPayloadSha256 { get; }

    /// <summary>No failure, and an activation that succeeded.</summary>
    public bool Succeeded => Error is null && Activation is { Error: null };
}
