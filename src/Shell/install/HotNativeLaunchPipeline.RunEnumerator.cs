using System.Collections;

namespace Zavo.Shell.Install;

/// <summary>The launch pipeline; this half holds the routine handed to the caller.</summary>
public sealed partial class HotNativeLaunchPipeline
{
    /// <summary>
    /// Wraps the driver so that the caller's routine lets go of it as soon as it ended, failed or was
    /// disposed, and stays ended afterwards.
    /// </summary>
    private sealed class RunEnumerator(IEnumerator driver) : IEnumerator, IDisposable
    {
        private IEnumerator? _inner = driver;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_inner is null)
            {
                return false;
            }

            bool stepped;
            try
            {
                stepped = _inner.MoveNext();
            }
            catch
            {
                Release();
                throw;
            }

            if (!stepped)
            {
                Release();
                return false;
            }

            Current = _inner.Current;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => Release();

        private void Release()
        {
            var inner = _inner;
            _inner = null;
            Current = null;
            (inner as IDisposable)?.Dispose();
        }
    }
}
