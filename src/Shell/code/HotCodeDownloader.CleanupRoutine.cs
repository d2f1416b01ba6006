/*
 * Steps the download routine and releases what it left in the shared state. A finished, failed or
 * abandoned run ends in the same Dispose, which stops the transfer, then the routine, then removes
 * staging and lets go of the cache lock.
 */
using System.Collections;

namespace Zavo.Shell.Code;

public sealed partial class HotCodeDownloader
{
    /// <summary>Runs the download routine and cleans up once: at its end, on its failure, or when disposed early.</summary>
    private sealed class CleanupRoutine(IEnumerator download, DownloadState state) : IEnumerator, IDisposable
    {
        private bool _disposed;

        public object? Current => download.Current;

        public bool MoveNext()
        {
            if (_disposed)
            {
                return false;
            }

            bool more;
            try
            {
                more = download.MoveNext();
            }
            catch
            {
                Dispose();
                throw;
            }

            if (!more)
            {
                Dispose();
            }

            return more;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            // Set before anything is released, so a repeated call does nothing and later steps
            // return false.
            _disposed = true;
            // Still set only when abandoned mid-transfer, as Relay clears it at the end; disposing
            // the routine alone would not reach the transfer.
            var transport = state.Transport;
            state.Transport = null;
            try
            {
                (transport as IDisposable)?.Dispose();
            }
            finally
            {
                try
                {
                    (download as IDisposable)?.Dispose();
                }
                finally
                {
                    // Null once the routine has renamed staging into the release directory, so a
                    // committed release is not deleted here.
                    var staging = state.Staging;
                    state.Staging = null;
                    if (staging != null)
                    {
                        DeleteQuietly(staging);
                    }

                    state.CacheLock?.Dispose();
                    state.CacheLock = null;
                }
            }
        }
    }
}
