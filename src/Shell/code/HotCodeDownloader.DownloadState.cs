using System.Collections;

namespace Zavo.Shell.Code;

public sealed partial class HotCodeDownloader
{
    /// <summary>Shared between a download routine and its wrapper: the staging directory, the cache's lock and the transfer in flight.</summary>
    private sealed class DownloadState
    {
        public string? Staging { get; set; }

        /// <summary>The cache root's lock, held shared from before the staging directory exists until it is gone.</summary>
        public IDisposable? CacheLock { get; set; }

        public IEnumerator? Transport { get; set; }
    }
}
