using System.Collections;
using System.Runtime.ExceptionServices;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Content;

/// <summary>The routine handed to the caller, and the state one download shares between its steps.</summary>
public sealed partial class HotContentDownloader
{
    /// <summary>Runs the core routine and the routines it hands back, depth first; reports the end once.</summary>
    private sealed class Operation(IEnumerator core, State state, Action<HotContentDownloadResult> completed) : IEnumerator, IDisposable
    {
        private readonly HotRoutineFlattener _routines = new(core, static () => new InvalidOperationException("İçerik iterator döngüsü."));
        private bool _disposed;
        private bool _ended;
        private Exception? _failure;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_disposed)
            {
                return false;
            }

            if (!_ended)
            {
                var waiting = false;
                try
                {
                    waiting = _routines.MoveNext();
                    Current = _routines.Current;
                }
                catch (Exception e)
                {
                    _failure = e;
                }

                if (_disposed)
                {
                    // A callback disposed the routine during this step: nothing is reported, and whatever the
                    // step still created before it noticed is removed as well.
                    Current = null;
                    state.Cleanup();
                    return false;
                }

                if (waiting)
                {
                    return true;
                }

                // Flushes not yet begun are skipped from here on; the one under way is waited for a frame at a time.
                _ended = true;
                state.Stop();
            }

            if (!state.Flushes.IsCompleted)
            {
                Current = null;
                return true;
            }

            var failure = _failure;
            try
            {
                Dispose();
            }
            catch (Exception e)
            {
                failure ??= e;
            }

            var candidate = failure == null ? state.Candidate : null;
            if (failure == null && candidate == null)
            {
                failure = new InvalidDataException("İçerik adayı hazırlanmadı.");
            }

            completed(new HotContentDownloadResult(candidate, failure));
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>Ends the download early: every routine still running is disposed, the staging directory removed, the lease released.</summary>
        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            Current = null;
            Exception? first = null;
            try
            {
                _routines.Dispose();
            }
            catch (Exception e)
            {
                first = e;
            }

            try
            {
                state.Cleanup();
            }
            catch (Exception e)
            {
                first ??= e;
            }

            if (first != null)
            {
                ExceptionDispatchInfo.Throw(first);
            }
        }
    }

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
                        KeepFetched(fetch);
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

    /// <summary>The counters behind the progress reports.</summary>
    private sealed class Tally(State state, Action<HotContentProgress>? receiver, int totalFiles, long totalBytes)
    {
        public long TotalBytes => totalBytes;

        public int VerifiedFiles { get; private set; }

        /// <summary>Bytes of every finished file: the base of the current file's byte positions.</summary>
        public long VerifiedBytes { get; private set; }

        /// <summary>Bytes received from the server so far, finished transfers only.</summary>
        public long TransferredBytes { get; private set; }

        /// <summary>Bytes of the transfer under way, reported with the next records.</summary>
        public long CurrentTransfer { get; set; }

        /// <summary>Counts the transfer under way as finished.</summary>
        public void EndTransfer(long bytes)
        {
            TransferredBytes += Math.Max(0, bytes);
            CurrentTransfer = 0;
        }

        public void Add(HotVerifiedContent.FileEntry file)
        {
            VerifiedFiles++;
            VerifiedBytes += file.Size;
        }

        public void Restart()
        {
            VerifiedFiles = 0;
            VerifiedBytes = 0;
        }

        /// <summary>Sends one report; a receiver that ends the download stops the step that reported.</summary>
        public void Report(HotContentProgressPhase phase, long bytes, string? file)
        {
            if (!state.Active || receiver == null)
            {
                return;
            }

            var transferred = TransferredBytes + CurrentTransfer;
            receiver(phase == HotContentProgressPhase.Completed
                ? new HotContentProgress(phase, totalFiles, totalFiles, totalBytes, totalBytes, null, transferred)
                : new HotContentProgress(phase, VerifiedFiles + 1, totalFiles, bytes, totalBytes, file, transferred));
            if (!state.Active)
            {
                throw new OperationCanceledException("İçerik indirmesi iptal edildi.");
            }
        }
    }

    /// <summary>The failure of a copy or check that the caller judges itself, or none.</summary>
    private sealed class Outcome
    {
        public Exception? Failure { get; set; }

        public void ThrowIfFailed()
        {
            if (Failure != null)
            {
                ExceptionDispatchInfo.Throw(Failure);
            }
        }
    }

    /// <summary>
    /// Counts the bytes hashed or copied since the frame was last given back, across files, so that many small
    /// files cost no longer a step than one large one.
    /// </summary>
    private sealed class Pacer
    {
        private long _sincePause;

        /// <summary>Counts <paramref name="bytes"/>; true when the frame must be given back now.</summary>
        public bool Take(int bytes)
        {
            _sincePause += bytes;
            if (_sincePause < PauseBytes)
            {
                return false;
            }

            _sincePause = 0;
            return true;
        }
    }
}
