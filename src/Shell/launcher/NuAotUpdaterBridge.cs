using Zavo.Engine.Async;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The one meeting point between the shipped shell and the gameplay code of a hot release: gameplay binds its
/// resets, its action-data validator and its re-login callbacks; the launcher binds itself as the owner of updates.
/// </summary>
/// <remarks>
/// <para>All state sits behind one re-entrant lock, so every operation may come from any thread. Requests,
/// completions, drain, save and pump run while the calling thread holds the lock, so they may call back into the
/// bridge on that thread; the resets and the validator run after it is released. Every binding carries a
/// generation, and a completion of an older generation is ignored: code that has been replaced never reaches the
/// new owner, and a dropped request never calls its callback.</para>
/// <para>The launcher's request function touches its panel, routines and input dispatchers, which belong to the
/// thread that bound it (the engine's main thread). A re-login request made on that thread calls it at once. A
/// request from any other thread is taken and answered true just the same, and the call is posted to the
/// dispatcher that was current when the launcher bound (<see cref="MainThreadDispatcher.Current"/>), so it runs
/// on the main thread at the start of the next frame, unless the launcher unbound or rebound in between, which
/// drops the request. That caller's callback then also arrives on the main thread.</para>
/// </remarks>
public static partial class NuAotUpdaterBridge
{
    private const string RelogCallbacksTogether = "Relog callbacks must be bound together.";
    private const string NoValidator = "Hot davranış doğrulayıcı bağlı değil.";
    private const string LogPrefix = "[RodUvizuvav] ";

    private static readonly Lock Gate = new();

    private static long _generation;
    private static Action? _hotReset;
    private static Action? _relogReset;
    private static AstValidator? _astValidator;
    private static Action<Action<bool>>? _drain;
    private static Func<Action<bool>, bool>? _save;
    private static Action? _pump;
    private static PendingRelog? _pendingRelog;
    private static bool _drained;

    private static long _launcherGeneration;
    private static Func<Action<bool>, bool>? _launcherRequest;
    private static PendingLauncher? _pendingLauncher;
    private static MainThreadDispatcher? _launcherDispatcher;
    private static int _launcherThreadId;

    /// <summary>Binds gameplay code that does not take part in re-login drain and save.</summary>
    public static IDisposable Bind(Action hotReset, Action relogReset, AstValidator astValidator) =>
        Bind(hotReset, relogReset, astValidator, null, null, null);

    /// <summary>
    /// Binds gameplay code, replacing any earlier binding and dropping its pending drain or save. The three
    /// re-login callbacks are given all together or not at all.
    /// </summary>
    public static IDisposable Bind(
        Action hotReset,
        Action relogReset,
        AstValidator astValidator,
        Action<Action<bool>>? drain,
        Func<Action<bool>, bool>? save,
        Action? pump)
    {
        var relogComplete = pump is not null && save is not null && drain is not null;
        var relogAbsent = pump is null && save is null && drain is null;
        if (!relogComplete && !relogAbsent)
        {
            throw new ArgumentException(RelogCallbacksTogether);
        }

        ArgumentNullException.ThrowIfNull(hotReset);
        ArgumentNullException.ThrowIfNull(relogReset);
        ArgumentNullException.ThrowIfNull(astValidator);

        lock (Gate)
        {
            DropPendingRelog();
            _drained = false;
            _hotReset = hotReset;
            _relogReset = relogReset;
            _astValidator = astValidator;
            _drain = drain;
            _save = save;
            _pump = pump;
            _generation++;
            return new Binding(_generation);
        }
    }

    /// <summary>Binds the launcher's update entry, dropping a re-login request still pending for an earlier launcher binding.</summary>
    public static IDisposable BindLauncher(Func<Action<bool>, bool> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (Gate)
        {
            DropPendingLauncher();
            _launcherRequest = request;
            _launcherDispatcher = MainThreadDispatcher.Current;
            _launcherThreadId = Environment.CurrentManagedThreadId;
            _launcherGeneration++;
            return new LauncherBinding(_launcherGeneration);
        }
    }

    /// <summary>
    /// Asks the launcher for an update at re-login. False when no launcher is bound (the callback is not called);
    /// otherwise true, and <paramref name="resumeLegacy"/> is called at most once: true when the update ended and
    /// the running release stays, false when no update was made, never when a new release took over.
    /// </summary>
    public static bool TryRequestLauncherUpdate(Action<bool> resumeLegacy)
    {
        ArgumentNullException.ThrowIfNull(resumeLegacy);
        lock (Gate)
        {
            if (_launcherRequest is null)
            {
                return false;
            }

            if (_pendingLauncher is not null)
            {
                resumeLegacy(false);
                return true;
            }

            var pending = new PendingLauncher(_launcherGeneration, resumeLegacy);
            _pendingLauncher = pending;
            if (Environment.CurrentManagedThreadId == _launcherThreadId)
            {
                InvokeLauncher(pending);
            }
            else
            {
                _launcherDispatcher!.Post(() => InvokeLauncherOnOwnerThread(pending));
            }

            return true;
        }
    }

    /// <summary>Asks gameplay code to finish its pending server work; false (after calling back false) when refused.</summary>
    public static bool BeginRelogDrain(Action<bool> completed) => BeginRelog(completed, drain: true);

    /// <summary>Asks gameplay code to save the character; refused (false, after calling back false) unless a drain succeeded just before.</summary>
    public static bool BeginRelogSave(Action<bool> completed) => BeginRelog(completed, drain: false);

    /// <summary>Runs gameplay code's queued callbacks once while a drain or save of the current binding is pending.</summary>
    public static void PumpRelogCallbacks()
    {
        lock (Gate)
        {
            if (_pendingRelog is { } pending && pending.Owner == _generation && _pump is not null)
            {
                _pump();
            }
        }
    }

    /// <summary>Tells gameplay code that content was activated or reset, so it drops what it cached.</summary>
    public static void HotReset()
    {
        Action? reset;
        lock (Gate)
        {
            reset = _hotReset;
        }

        reset?.Invoke();
    }

    /// <summary>Tells gameplay code that a re-login is being prepared.</summary>
    public static void RelogReset()
    {
        Action? reset;
        lock (Gate)
        {
            reset = _relogReset;
        }

        reset?.Invoke();
    }

    /// <summary>Checks gameplay action data with the bound validator; refuses with a reason when gameplay code bound none.</summary>
    public static bool TryValidateAst(string json, out string error)
    {
        AstValidator? validator;
        lock (Gate)
        {
            validator = _astValidator;
        }

        if (validator is null)
        {
            error = NoValidator;
            return false;
        }

        return validator(json, out error);
    }

    /// <summary>
    /// Leaves exactly one input dispatcher of the current world's scenes delivering, besides the launcher's own
    /// (see <see cref="SingleInputDispatcher.Ensure"/>). Main thread only.
    /// </summary>
    public static void EventSystemTekle()
    {
        var world = World.Current;
        SingleInputDispatcher.Ensure(world, NuRodUvizuvav.In(world) is { IsDestroyed: false } launcher ? launcher.Owner.Root : null);
    }

    /// <summary>Forgets both bindings and every pending request; generations keep counting so stale handles stay inert.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            ClearGameplayBinding();
            _drained = false;
            ClearLauncherBinding();
        }
    }

    private static void Unbind(Binding binding)
    {
        lock (Gate)
        {
            if (binding.Disposed)
            {
                return;
            }

            binding.Disposed = true;
            if (binding.Id == _generation)
            {
                ClearGameplayBinding();
            }
        }
    }

    private static void UnbindLauncher(LauncherBinding binding)
    {
        lock (Gate)
        {
            if (binding.Id == _launcherGeneration)
            {
                ClearLauncherBinding();
            }
        }
    }

    private static void ClearGameplayBinding()
    {
        _generation++;
        DropPendingRelog();
        _hotReset = null;
        _relogReset = null;
        _astValidator = null;
        _drain = null;
        _save = null;
        _pump = null;
    }

    private static void ClearLauncherBinding()
    {
        _launcherRequest = null;
        _launcherDispatcher = null;
        _launcherGeneration++;
        DropPendingLauncher();
    }

    private static void DropPendingRelog()
    {
        if (_pendingRelog is { } pending)
        {
            pending.Completed = null;
            _pendingRelog = null;
        }
    }

    private static void DropPendingLauncher()
    {
        if (_pendingLauncher is { } pending)
        {
            pending.Completed = null;
            _pendingLauncher = null;
        }
    }

    private static bool IsCurrent(PendingLauncher pending) =>
        ReferenceEquals(pending, _pendingLauncher) && pending.Owner == _launcherGeneration;

    private static void InvokeLauncherOnOwnerThread(PendingLauncher pending)
    {
        lock (Gate)
        {
            // The launcher may have unbound or rebound since the request was posted; that dropped it.
            if (IsCurrent(pending))
            {
                InvokeLauncher(pending);
            }
        }
    }

    // Called under the lock with the current pending request, whose owner is the bound launcher.
    private static void InvokeLauncher(PendingLauncher pending)
    {
        var request = _launcherRequest!;
        pending.Invoking = true;
        bool answer;
        try
        {
            answer = request(ok => CompleteLauncherRequest(pending, ok));
        }
        catch (Exception ex)
        {
            LogSwallowed("launcher update request", ex);
            answer = false;
        }

        // A completion during the call was only recorded; it is delivered here, after the function returned.
        pending.Invoking = false;
        if (!answer)
        {
            CompleteLauncherRequest(pending, false);
        }
        else if (pending.HasResult)
        {
            CompleteLauncherRequest(pending, pending.Result);
        }
    }

    private static void CompleteLauncherRequest(PendingLauncher pending, bool ok)
    {
        lock (Gate)
        {
            if (!IsCurrent(pending))
            {
                return;
            }

            if (pending.Invoking)
            {
                if (!pending.HasResult)
                {
                    pending.HasResult = true;
                    pending.Result = ok;
                }

                return;
            }

            var completed = pending.Completed!;
            DropPendingLauncher();
            completed(ok);
        }
    }

    private static bool BeginRelog(Action<bool> completed, bool drain)
    {
        ArgumentNullException.ThrowIfNull(completed);
        lock (Gate)
        {
            if (_pendingRelog is not null || _drain is null || _save is null || _pump is null || !(drain || _drained))
            {
                completed(false);
                return false;
            }

            var pending = new PendingRelog(_generation, drain, completed);
            _pendingRelog = pending;
            _drained = false;
            try
            {
                if (drain)
                {
                    _drain(ok => CompleteRelog(pending, ok));
                }
                else if (!_save(ok => CompleteRelog(pending, ok)))
                {
                    CompleteRelog(pending, false);
                }
            }
            catch (Exception ex) when (!ReferenceEquals(ex, pending.CallbackFailure))
            {
                // Gameplay's own failure counts as a refusal; a failure of the caller's callback, which a
                // synchronous acknowledgement runs inside gameplay's call, still reaches the caller.
                LogSwallowed(drain ? "relog drain" : "relog save", ex);
                CompleteRelog(pending, false);
            }

            return true;
        }
    }

    private static void CompleteRelog(PendingRelog request, bool ok)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(request, _pendingRelog) || request.Owner != _generation)
            {
                return;
            }

            var completed = request.Completed!;
            DropPendingRelog();
            _drained = request.IsDrain && ok;
            try
            {
                completed(ok);
            }
            catch (Exception ex)
            {
                request.CallbackFailure = ex;
                throw;
            }
        }
    }

    private static void LogSwallowed(string what, Exception ex) =>
        Log.Warning(LogPrefix + "Bridge " + what + " failed and counts as false: " + ex.GetType().Name + ": " + ex.Message);
}
