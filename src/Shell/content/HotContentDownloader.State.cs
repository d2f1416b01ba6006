using Zavo.Engine.Diagnostics;

namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>What one download holds on disk while it runs, and what it produced.</summary>
    private sealed class State
    {
        /// <summary>The staging directory once created, until it was moved into place.</summary>
        public string? Staging { get; set; }

        /// <summary>The open lease file of the release's sequence.</summary>
        public IDisposable? Lease { get; set; }

        public HotContentStagedRelease? Candidate { get; set; }

        /// <summary>The cache root's lock, held shared while the staging directory may exist.</summary>
        public IDisposable? CacheLock { get; set; }

        /// <summary>The files fetched into the staging directory, once fetching began.</summary>
        public FetchContext? Fetch { get; set; }

        private volatile bool _active = true;

        /// <summary>True until the download ended; progress is dropped afterwards, and flushes not yet begun are skipped.</summary>
        public bool Active => _active;

        /// <summary>The chain of flushes handed to the worker, last one at the end.</summary>
        public Task Flushes { get; set; } = Task.CompletedTask;

        /// <summary>Ends the download: no more progress, and no flush that has not begun.</summary>
        public void Stop() => _active = false;

        /// <summary>
        /// Removes the staging directory and releases the locks; a deletion failure is raised after the locks were
        /// released. With a flush still under way (an early disposal) the directory is removed on the worker once
        /// it has finished, so the caller's frame never waits for the device; a failure there is only logged.
        /// </summary>
        public void Cleanup()
        {
            _active = false;
            var staging = Staging;
            var fetch = Fetch;
            var held = new[] { Lease, CacheLock };
            Staging = null;
            Lease = null;
            CacheLock = null;
            if (!Flushes.IsCompleted)
            {
                Flushes.ContinueWith(
                    _ =>
                    {
                        try
                        {
                            RemoveStaging(staging, fetch, held);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            Log.Warning("[RodUvizuvav] İçerik hazırlık dizini silinemedi: " + staging + ": " + e.Message);
                        }
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.None,
                    TaskScheduler.Default);
                return;
            }

            RemoveStaging(staging, fetch, held);
        }

        private static void RemoveStaging(string? staging, FetchContext? fetch, IDisposable?[] held)
        {
            try
            {
                if (staging != null && Directory.Exists(staging))
                {
                    if (fetch != null)
                    {
                        Fetcher.KeepFetched(fetch);
                    }

                    Directory.Delete(staging, recursive: true);
                }
            }
            finally
            {
                foreach (var handle in held)
                {
                    handle?.Dispose();
                }
            }
        }
    }
}
