using System.Collections;
using System.Runtime.ExceptionServices;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Install;

/// <summary>
/// Runs the two preconditions of every launcher update in a fixed order, the metadata warm-up and then one
/// install, as one step-wise routine with one completion: each stage's callback is accepted once, a missing
/// or repeated callback fails the run, and callbacks after the run or its stage ended are ignored.
/// </summary>
public sealed partial class HotNativeLaunchPipeline
{
    /// <summary>A second run of the same pipeline started while one runs.</summary>
    public const string AlreadyRunningFailure = "Native launch already running.";

    /// <summary>A routine handed back a routine that is already running.</summary>
    public const string CycleFailure = "Native launch iterator cycle.";

    /// <summary>A stage's routine ended without calling back.</summary>
    public const string CallbackMissingFailure = "Native launch callback missing.";

    /// <summary>A stage called back a second time.</summary>
    public const string DuplicateCallbackFailure = "Duplicate native launch callback.";

    public const string WarmupMissingFailure = "Warmup operation missing.";

    public const string NotReadyFailure = "Native metadata is not ready.";

    public const string InstallMissingFailure = "Install operation missing.";

    public const string ResultMissingFailure = "Install result missing.";

    private readonly Func<Action<Exception?>, IEnumerator?> _warmup;
    private readonly Func<bool> _ready;
    private readonly Func<Action<HotReleaseInstallResult?>, IEnumerator?> _install;
    private bool _running;

    /// <summary>
    /// A pipeline over a warm-up that reports its failure or none, a test of whether the metadata is ready,
    /// and an install that reports its result.
    /// </summary>
    public HotNativeLaunchPipeline(
        Func<Action<Exception?>, IEnumerator?> warmup,
        Func<bool> ready,
        Func<Action<HotReleaseInstallResult?>, IEnumerator?> install)
    {
        ArgumentNullException.ThrowIfNull(warmup);
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(install);
        _warmup = warmup;
        _ready = ready;
        _install = install;
    }

    /// <summary>A run is in progress.</summary>
    public bool IsRunning => _running;

    /// <summary>
    /// The run as a step-wise routine. Advanced to its end it calls <paramref name="completed"/> once, with
    /// the install result or with the run's failure, never both; disposed early it cleans up and calls nothing.
    /// A second run started while one runs fails at its first step without calling back.
    /// </summary>
    public IEnumerator Run(Action<HotReleaseInstallResult?, Exception?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return new RunEnumerator(Drive(completed));
    }

    private static void Raise(Exception error) => ExceptionDispatchInfo.Throw(error);

    private IEnumerator Drive(Action<HotReleaseInstallResult?, Exception?> completed)
    {
        if (_running)
        {
            throw new InvalidOperationException(AlreadyRunningFailure);
        }

        _running = true;
        var state = new State();
        var stack = new HotRoutineFlattener(Stages(state), static () => new InvalidOperationException(CycleFailure), () => state.Active = false);
        try
        {
            while (state.Error is null)
            {
                bool stepped;
                try
                {
                    stepped = stack.MoveNext();
                }
                catch (Exception e)
                {
                    state.Fail(e);
                    break;
                }

                // A stage may have failed the run from a callback during this step; nothing more is handed on then.
                if (!stepped || state.Error is not null)
                {
                    break;
                }

                yield return stack.Current;
            }
        }
        finally
        {
            state.Active = false;
            try
            {
                stack.Dispose();
            }
            catch (Exception e)
            {
                state.Fail(e);
            }

            _running = false;
        }

        if (state.Error is null)
        {
            completed(state.Result, null);
        }
        else
        {
            completed(null, state.Error);
        }
    }

    private IEnumerator Stages(State state)
    {
        var warmup = new Gate<Exception?>(state);
        try
        {
            yield return _warmup(warmup.Complete) ?? throw new InvalidOperationException(WarmupMissingFailure);
        }
        finally
        {
            warmup.Close();
        }

        warmup.Validate();
        if (warmup.Value is { } warmupFailure)
        {
            Raise(warmupFailure);
        }

        if (!_ready())
        {
            throw new InvalidOperationException(NotReadyFailure);
        }

        var install = new Gate<HotReleaseInstallResult?>(state);
        try
        {
            yield return _install(install.Complete) ?? throw new InvalidOperationException(InstallMissingFailure);
        }
        finally
        {
            install.Close();
        }

        install.Validate();
        state.Result = install.Value ?? throw new InvalidOperationException(ResultMissingFailure);
    }

    /// <summary>What one run and its gates share.</summary>
    private sealed class State
    {
        /// <summary>From creation until the run's clean-up; gates ignore callbacks once it is false.</summary>
        public bool Active { get; set; } = true;

        public Exception? Error { get; private set; }

        public HotReleaseInstallResult? Result { get; set; }

        /// <summary>Keeps the first failure of the run.</summary>
        public void Fail(Exception error) => Error ??= error;
    }
}
