namespace Zavo.Shell.Content;

/// <summary>What the content downloader is doing while it reports progress.</summary>
public enum HotContentProgressPhase
{
    Verifying = 0,
    CopyingCache = 1,
    Downloading = 2,
    Completed = 3,
}
