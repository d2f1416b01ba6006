namespace Zavo.Shell.Content;

/// <summary>What to bring into the content cache: the verified model, the release directory on the server and the cache root.</summary>
public sealed class HotContentDownloadRequest
{
    public HotContentDownloadRequest(HotVerifiedContent content, Uri releaseRootUri, string cacheRoot)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(releaseRootUri);
        if (string.IsNullOrEmpty(cacheRoot))
        {
            throw new ArgumentException("İçerik cache kökü gerekli.", nameof(cacheRoot));
        }

        Content = content;
        ReleaseRootUri = releaseRootUri;
        CacheRoot = cacheRoot;
    }

    public HotVerifiedContent Content { get; }

    /// <summary>Absolute HTTPS address of the release directory, ending in '/'; checked when the download runs.</summary>
    public Uri ReleaseRootUri { get; }

    /// <summary>Directory of the content cache.</summary>
    public string CacheRoot { get; }
}
