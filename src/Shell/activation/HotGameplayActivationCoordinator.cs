using System.Collections;
using System.Reflection;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Activation;

/// <summary>
/// Switches the running game from the active gameplay module and scene to a staged release, in a fixed
/// order of stages: everything that can still be undone (verify, drain and save) runs before anything is
/// torn down, and a failure after that leaves the process waiting for a restart instead of rolling back.
/// </summary>
public sealed partial class HotGameplayActivationCoordinator
{
    private const string RestartPendingMessage = "Hot geçiş yeniden başlatma bekliyor.";

    private readonly HotModuleLoader _loader;
    private readonly HotActivationJournal _journal;
    private readonly IHotGameplaySceneHost _host;
    private readonly string _publicKey;
    private readonly HotCodeEnvironment _baseEnvironment;
    private bool _running;
    private bool _restartRequired;

    public HotGameplayActivationCoordinator(
        HotModuleLoader loader,
        HotActivationJournal journal,
        IHotGameplaySceneHost host,
        string publicKeyXml,
        HotCodeEnvironment baseEnvironment)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(journal);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(publicKeyXml);
        ArgumentNullException.ThrowIfNull(baseEnvironment);
        _loader = loader;
        _journal = journal;
        _host = host;
        _publicKey = publicKeyXml;
        _baseEnvironment = baseEnvironment;
    }

    /// <summary>An activation is in progress.</summary>
    public bool IsRunning => _running;

    /// <summary>An activation failed after a stage that cannot be undone; every later activation is refused.</summary>
    public bool RestartRequired => _restartRequired;

    /// <summary>
    /// The activation as a step-wise routine. It hands up only what the host's routines wait for and
    /// reports exactly one outcome when it runs to its end; abandoned early, it cleans up and reports nothing.
    /// </summary>
    public IEnumerator Activate(HotCodeStagedCandidate? candidate, HotGameplayLoginMode loginMode, Action<HotGameplayActivationOutcome> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return Run(candidate, loginMode, completed);
    }

    private static InvalidOperationException Unfinished() => new("Host kapısı başarıyla tamamlanmadı.");

    /// <summary>Runs a call whose failure must not replace the one being handled.</summary>
    private static void IgnoreFailure(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // The activation's own failure is what gets reported; this call only tries to leave the host safe.
        }
    }

    private IEnumerator Run(HotCodeStagedCandidate? candidate, HotGameplayLoginMode loginMode, Action<HotGameplayActivationOutcome> completed)
    {
        if (_running || _restartRequired)
        {
            var refused = new HotGameplayActivationOutcome.Progress { Irreversible = _restartRequired };
            var message = _restartRequired ? RestartPendingMessage : "Hot geçiş zaten sürüyor.";
            completed(new HotGameplayActivationOutcome(refused, new InvalidOperationException(message)));
            yield break;
        }

        _running = true;
        var activation = new Activation(candidate, loginMode);
        var stages = Stages(activation);
        try
        {
            while (stages.MoveNext())
            {
                yield return stages.Current;
            }

            activation.Finished = true;
        }
        finally
        {
            stages.Dispose();
            CleanUp(activation);
        }

        completed(new HotGameplayActivationOutcome(activation.Progress, activation.Failure));
    }

    private IEnumerator<object?> Stages(Activation a)
    {
        var progress = a.Progress;
        if (!a.Attempt(() => CheckRequest(a)))
        {
            yield break;
        }

        // Reading the journal and verifying the candidate read and hash release files, so they run beside the frames;
        // the journal and the loader take their own locks. The module is made on this thread.
        HotModuleLoader.VerifiedRelease? verified = null;
        HotCodeEnvironment? environment = null;
        foreach (var item in HotWorkerStep.Run(
            () =>
            {
                a.PreviousJournal = _journal.ReadVerified();
                environment = _baseEnvironment.WithMinimumAcceptedSequence(
                    Math.Max(a.PreviousJournal.HighestAcceptedSequence, _baseEnvironment.MinimumAcceptedSequence));
                verified = _loader.VerifyRelease(a.Candidate!.SignedDescriptorJson, a.Candidate.ReleaseRoot, _publicKey, environment);
            },
            a.Fail))
        {
            yield return item;
        }

        if (a.Failure is not null || !a.Attempt(() => Prepare(a, verified!, environment!)))
        {
            yield break;
        }

        if (a.Prepared!.ReusesActive)
        {
            if (a.Attempt(() => a.Commit = _loader.Commit(a.Prepared)))
            {
                progress.Committed = true;
                progress.Reused = true;
                progress.Persisted = a.PreviousJournal!.LastKnownGood is { } last
                    && last.Sequence == a.Candidate!.Sequence
                    && string.Equals(last.AssemblySha256, a.Candidate.AssemblySha256, StringComparison.Ordinal);
                progress.Stage = HotGameplayActivationStage.Complete;
            }

            yield break;
        }

        foreach (var item in WarmUp(a.Prepared.LoadedCode))
        {
            yield return item;
        }

        progress.Stage = HotGameplayActivationStage.VerifyScene;
        foreach (var item in HostStep(a, (host, done) => host.VerifyCandidateScene(a.Candidate!, done)))
        {
            yield return item;
        }

        if (a.Failure is not null)
        {
            yield break;
        }

        progress.InputBlocked = true;
        if (!a.Attempt(() => _host.SetInputBlocked(true)))
        {
            yield break;
        }

        if (a.OldModule is { } old)
        {
            progress.Stage = HotGameplayActivationStage.DrainAndSave;
            foreach (var item in HostStep(a, (host, done) => host.DrainAndSave(done)))
            {
                yield return item;
            }

            if (a.Failure is not null)
            {
                yield break;
            }

            if (a.StepResult is not { SaveAcknowledged: true, PendingWorkCompleted: true })
            {
                a.Fail(new InvalidOperationException("Kayıt ACK veya bekleyen iş bariyeri eksik."));
                yield break;
            }

            progress.Stage = HotGameplayActivationStage.PrepareShutdown;
            progress.Irreversible = true;
            if (!a.Attempt(() => RequireNormalLogin(old.PrepareShutdown(codeVersionChanged: true, saveAcknowledged: true, pendingWorkCompleted: true))))
            {
                yield break;
            }

            progress.Stage = HotGameplayActivationStage.UnloadScene;
            foreach (var item in HostStep(a, (host, done) => host.UnloadCurrentScene(done)))
            {
                yield return item;
            }

            if (a.Failure is not null)
            {
                yield break;
            }

            progress.Stage = HotGameplayActivationStage.CompleteShutdown;
            if (!a.Attempt(old.CompleteShutdown))
            {
                yield break;
            }
        }

        progress.Stage = HotGameplayActivationStage.Commit;
        progress.Irreversible = true;
        if (!a.Attempt(() => a.Commit = _loader.Commit(a.Prepared)))
        {
            yield break;
        }

        progress.Committed = true;
        if (a.Commit!.PreviousDisposeError is { } disposeError)
        {
            a.Fail(disposeError);
            yield break;
        }

        progress.Stage = HotGameplayActivationStage.ActivateSubsystems;
        if (!a.Attempt(a.NewModule!.ActivateSubsystems))
        {
            yield break;
        }

        progress.Stage = HotGameplayActivationStage.LoadScene;
        foreach (var item in HostStep(a, (host, done) => host.LoadCandidateScene(a.Candidate!, done)))
        {
            yield return item;
        }

        if (a.Failure is not null)
        {
            yield break;
        }

        progress.Stage = HotGameplayActivationStage.AfterSceneLoaded;
        if (!a.Attempt(a.NewModule.AfterSceneLoaded))
        {
            yield break;
        }

        progress.SceneActivated = true;
        progress.Stage = HotGameplayActivationStage.PersistJournal;
        foreach (var item in HotWorkerStep.Run(() => _journal.RecordSuccessfulActivation(a.Candidate!, a.Commit), a.Fail))
        {
            yield return item;
        }

        if (a.Failure is not null)
        {
            yield break;
        }

        progress.Persisted = true;
        if (!a.Attempt(() => _host.SetInputBlocked(false)))
        {
            yield break;
        }

        progress.InputBlocked = false;
        progress.Stage = HotGameplayActivationStage.Complete;
    }

    /// <summary>
    /// Compiles the new release's code and sets up its component types on a worker, frames going on meanwhile, so
    /// the frames of the switch that first run it do not pay for that. Done once per assembly: usually begun
    /// already while the player had not pressed Start, and then only waited for here.
    /// </summary>
    private static IEnumerable<object?> WarmUp(Assembly? assembly)
    {
        if (assembly is null)
        {
            yield break;
        }

        var work = HotCodeWarmUp.Start(assembly, CancellationToken.None);
        while (true)
        {
            while (!work.IsCompleted)
            {
                yield return null;
            }

            // A run begun ahead and then called off is begun again: this release is starting after all.
            if (!work.IsCanceled)
            {
                break;
            }

            work = HotCodeWarmUp.Start(assembly, CancellationToken.None);
        }

        // Only speed depends on it: code the runtime could not prepare here fails, as before, where it first runs.
        if (work.Exception?.InnerException is { } failure)
        {
            Log.Warning("[RodUvizuvav] The release's code could not be prepared ahead: " + failure.Message);
        }
    }

    private static void RequireNormalLogin(HotGameplayLoginMode mode)
    {
        if (mode != HotGameplayLoginMode.NormalLogin)
        {
            throw new InvalidOperationException("Kod değişiminde normal giriş zorunlu.");
        }
    }

    private static void CheckRequest(Activation a)
    {
        ArgumentNullException.ThrowIfNull(a.Candidate, "candidate");
        if (a.LoginMode != HotGameplayLoginMode.NormalLogin)
        {
            throw new NotSupportedException("Aynı assembly oturumunu taşıyan relog henüz bu hostta desteklenmiyor.");
        }
    }

    // After the journal was read and the candidate verified against the sequence floor the journal raises.
    private void Prepare(Activation a, HotModuleLoader.VerifiedRelease verified, HotCodeEnvironment environment)
    {
        a.Prepared = _loader.Prepare(verified, environment);
        a.NewModule = a.Prepared.Module as IHotGameplayModule
            ?? throw new InvalidDataException("Aday gameplay yaşam döngüsü sağlamıyor.");
        var active = _loader.ActiveModule;
        if (active is not null)
        {
            a.OldModule = active as IHotGameplayModule
                ?? throw new InvalidDataException("Etkin owner gameplay yaşam döngüsü sağlamıyor.");
        }
    }

    /// <summary>Runs one host operation to the end of its routine, handing up what it waits for.</summary>
    private IEnumerable<object?> HostStep(Activation a, Func<IHotGameplaySceneHost, Action<HotGameplayHostResult>, IEnumerator> operation)
    {
        var gate = new Gate();
        a.StartStep(gate, done => operation(_host, done));
        while (a.AdvanceStep(gate))
        {
            yield return a.CurrentRoutine!.Current;
        }

        a.FinishStep(gate);
    }

    private void CleanUp(Activation a)
    {
        var progress = a.Progress;
        if (!a.Finished)
        {
            a.Fail(new OperationCanceledException("Hot geçiş iptal edildi."));
        }

        a.DisposeCurrentRoutine();
        try
        {
            a.Prepared?.Dispose();
        }
        catch (Exception ex)
        {
            a.Fail(ex);
        }

        if (a.Failure is { } failure)
        {
            if (progress.Irreversible)
            {
                _restartRequired = true;
                IgnoreFailure(() => _host.SetInputBlocked(true));
                IgnoreFailure(() => _host.RequireRestart(failure));
            }
            else if (progress.InputBlocked)
            {
                try
                {
                    _host.SetInputBlocked(false);
                    progress.InputBlocked = false;
                }
                catch (Exception unblock)
                {
                    _restartRequired = true;
                    progress.Irreversible = true;
                    a.Failure = new AggregateException(failure, unblock);
                    IgnoreFailure(() => _host.RequireRestart(a.Failure));
                }
            }
        }

        _running = false;
    }
}
