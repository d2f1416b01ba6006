namespace Zavo.Shell.Install;

/// <summary>The launch pipeline; this half holds the gate that accepts one stage's callback.</summary>
public sealed partial class HotNativeLaunchPipeline
{
    /// <summary>Accepts one callback value while its stage runs and the run is active.</summary>
    private sealed class Gate<T>(State state)
    {
        private bool _received;
        private bool _open = true;

        /// <summary>The accepted value.</summary>
        public T? Value { get; private set; }

        /// <summary>The callback handed to the stage: a value after the stage or the run ended is ignored, a second one fails the run.</summary>
        public void Complete(T value)
        {
            if (!state.Active || !_open)
            {
                return;
            }

            if (_received)
            {
                state.Fail(new InvalidOperationException(DuplicateCallbackFailure));
                return;
            }

            Value = value;
            _received = true;
        }

        /// <summary>The stage's routine ended or was abandoned; later callbacks are ignored.</summary>
        public void Close() => _open = false;

        /// <summary>Raises the run's failure, or the missing callback.</summary>
        public void Validate()
        {
            if (state.Error is { } error)
            {
                Raise(error);
            }

            if (!_received)
            {
                throw new InvalidOperationException(CallbackMissingFailure);
            }
        }
    }
}
