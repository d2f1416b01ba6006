namespace Zavo.Shell.Code;

/// <summary>How a code download ended: the staged candidate, or the failure that stopped it.</summary>
public sealed class HotCodeDownloadResult
{
    private HotCodeDownloadResult(HotCodeStagedCandidate? candidate, Exception? error)
    {
        Candidate = candidate;
        Error = error;
    }

    /// <summary>The staged release; none after a failure.</summary>
    public HotCodeStagedCandidate? Candidate { get; }

    /// <summary>Why the download failed; none on success.</summary>
    public Exception? Error { get; }

    /// <summary>A candidate and no failure.</summary>
    public bool Succeeded => Candidate != null && Error == null;

    public static HotCodeDownloadResult Success(HotCodeStagedCandidate candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        return new(candidate, null);
    }

    public static HotCodeDownloadResult Failure(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return new(null, error);
    }
}
