namespace Zavo.Shell.Content;

/// <summary>How one content download ended: the staged release, or the failure.</summary>
public sealed class HotContentDownloadResult
{
    internal HotContentDownloadResult(HotContentStagedRelease? candidate, Exception? error)
    {
        Candidate = candidate;
        Error = error;
    }

    public HotContentStagedRelease? Candidate { get; }

    public Exception? Error { get; }

    public bool Succeeded => Candidate != null && Error == null;
}
