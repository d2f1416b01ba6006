using System.Collections;
using System.Runtime.ExceptionServices;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Content;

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
}
