namespace Zavo.Shell.Content;

/// <summary>A content release complete and verified in its release directory of the content cache.</summary>
public sealed class HotContentStagedRelease
{
    internal HotContentStagedRelease(string releaseRoot, HotVerifiedContent content, bool reusedCache)
    {
        ReleaseRoot = releaseRoot;
        Content = content;
        ReusedCache = reusedCache;
    }

    /// <summary>Absolute path of the release directory.</summary>
    public string ReleaseRoot { get; }

    public HotVerifiedContent Content { get; }

    /// <summary>An already complete directory of this release was re-verified and nothing was written.</summary>
    public bool ReusedCache { get; }
}
