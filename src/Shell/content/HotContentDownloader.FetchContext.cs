namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>What fetching the files of one download shares: where they come from and go, and the index once read.</summary>
    private sealed class FetchContext(HotVerifiedContent content, Uri releaseRoot, string cache, string finalRoot, string staging)
    {
        public HotVerifiedContent Content => content;

        public Uri ReleaseRoot => releaseRoot;

        public string Cache => cache;

        public string FinalRoot => finalRoot;

        public string Staging => staging;

        /// <summary>The release's transfer index, read on the first file that is not in the cache.</summary>
        public HotTransferIndex? Index { get; set; }

        /// <summary>Files fetched and verified in staging so far, with their SHA-256: kept for the next attempt if this one fails.</summary>
        public List<(string Path, string Sha256)> Fetched { get; } = [];
    }
}
