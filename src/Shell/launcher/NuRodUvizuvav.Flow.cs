/*
 * Runs an install attempt and decides what follows it. RequestUpdate starts a routine that steps
 * the launch pipeline; the outcome reaches CompleteInstall, which lets the game go on or passes
 * the error to HandleFailure. That may set _fallbackRun and call RequestUpdate again, so the
 * second run activates the last known good release. Fields carry the state between runs: _running
 * bars a second concurrent run, _notice waits until the fallback is ready, and _resumeLegacy keeps
 * a waiting re-login caller across a fallback or retry. StartUp has to create the installer,
 * request and ledger before a run can begin.
 */
using System.Collections;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Install;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    private const string InstallUnfinished = "Güncelleme tamamlanamadı.";
    private const string ReadyLog = "[RodUvizuvav] İçerik doğrulandı; updater Start bekliyor.";
    private const string LauncherStep = "launcher";
    private const string FallbackStep = "fallback";
    private const string FallbackOk = "FALLBACK_OK";
    private const string FallbackFail = "FALLBACK_FAIL";
    private const string StateIncompatible = "UYUMSUZ";
    private const string StateQuarantined = "karantinada";
    private const string GameplayAssemblyPrefix = "Zavo.Gameplay.R";
    private const string GameplayStableAssembly = "Zavo.Gameplay.Hot";

    /// <summary>
    /// Computed anew on each read from two sources; a launcher without an installer counts the
    /// second one as no.
    /// </summary>
    private bool RestartNeeded => NuNativeMetadataWarmup.RestartRequired || _installer is { RestartRequired: true };

    /// <summary>
    /// Asks for an update on behalf of a re-login (the updater bridge's entry). Always true: the callback is
    /// called with false at once when no update can start now, and otherwise when the update ends, unless a
    /// new release takes over the game, which answers nothing.
    /// </summary>
    public bool RequestRelogUpdate(Action<bool> resumeLegacy)
    {
        ArgumentNullException.ThrowIfNull(resumeLegacy);
        if (!_destroying && !_running && _resumeLegacy == null && _installer != null && !RestartNeeded)
        {
            // Stored before the run starts, so CompleteInstall finds it. While it is set, a
            // further re-login request gets false at once.
            _resumeLegacy = resumeLegacy;
            RequestUpdate();
            return true;
        }

        resumeLegacy(false);
        return true;
    }

    /// <summary>True when a component under <paramref name="root"/> comes from a hot gameplay assembly.</summary>
    public static bool OwnsGameplayRoot(EngineObject? root)
    {
        if (root == null)
        {
            return false;
        }

        // Inactive components count too. "Zavo.Gameplay.R12" matches by prefix and
        // "Zavo.Gameplay.Hot" by its full name, while "Zavo.Gameplay.HotTools" matches neither
        // test.
        return root.GetComponentsInChildren<Component>(includeInactive: true).Any(c =>
        {
            var name = c.GetType().Assembly.GetName().Name ?? string.Empty;
            return name.StartsWith(GameplayAssemblyPrefix, StringComparison.Ordinal)
                || string.Equals(name, GameplayStableAssembly, StringComparison.Ordinal);
        });
    }

    /// <summary>
    /// Does nothing while a run is active, before the installer exists, when a restart is needed or
    /// during destruction. _fallbackRun must be set before the call, because it selects both the
    /// state text and the kind of run.
    /// </summary>
    private void RequestUpdate()
    {
        if (_running || _installer == null || RestartNeeded || _destroying)
        {
            return;
        }

        _running = true;
        _verState = _fallbackRun ? "onceki hot yukleniyor" : "guncelleniyor";
        _panel!.SetActive(true);
        // The installer polls this flag through a lambda; a value left true by an earlier run
        // would answer that poll before a new start request.
        _startRequested = false;
        _patcher!.HariciKontrolBaslat();
        SetInputBlocked(true);
        _routine = StartRoutine(RunInstall());
    }

    /// <summary>
    /// Steps the pipeline by hand and hands each yielded value on to the engine. The pipeline's
    /// callback fills the two locals, which stay null if it ends without an answer; CompleteInstall
    /// treats that as a failure.
    /// </summary>
    private IEnumerator RunInstall()
    {
        HotReleaseInstallResult? result = null;
        Exception? failure = null;
        _pipeline = new HotNativeLaunchPipeline(NuNativeMetadataWarmup.EnsureReady, () => NuNativeMetadataWarmup.Ready, StartInstall);
        _operation = _pipeline.Run((r, f) =>
        {
            result = r;
            failure = f;
        });
        try
        {
            // The field is tested on every step, so clearing it from elsewhere while the routine
            // waits ends the loop.
            while (_operation != null && _operation.MoveNext())
            {
                yield return _operation.Current;
            }
        }
        finally
        {
            // Cleared before CompleteInstall runs, since a failure there may call RequestUpdate,
            // which would return at once with _running still true. The block also runs when the
            // pipeline throws or this routine is disposed, and CompleteInstall is then not
            // reached.
            var operation = _operation;
            _operation = null;
            _routine = null;
            _running = false;
            (operation as IDisposable)?.Dispose();
        }

        CompleteInstall(result, failure);
    }

    private IEnumerator StartInstall(Action<HotReleaseInstallResult?> completed)
    {
        // The kind of run is fixed when the pipeline calls this method; both kinds share the
        // request, content cache, progress callback and start query.
        var installer = _installer!;
        return _fallbackRun
            ? installer.ActivateLastKnownGood(_request!, _contentCache, completed, ReportProgress, () => _startRequested)
            : installer.Install(_request!, _contentCache, completed, ReportProgress, () => _startRequested);
    }

    private void ReportProgress(float progress, string message)
    {
        if (_destroying || _patcher == null)
        {
            return;
        }

        _patcher.HariciIlerleme(progress, message);
        // A value such as 0.5 is just passed on; from 1 upward the content counts as ready to
        // start.
        if (progress < 1f)
        {
            return;
        }

        _patcher.HariciHazir();
        if (_notice != null)
        {
            // Store mode turns the update button into a store link, so it needs both a notice that
            // offers the store and a non-empty address.
            _storeMode = _noticeOffersStore && _native!.StoreUrl.Length > 0;
            _patcher.HariciBilgi(_notice, _storeMode);
        }

        Log.Info(ReadyLog);
    }

    /// <summary>
    /// Judges a descriptor for the download request: null lets it pass, and a refusal is returned
    /// as an exception, not thrown. Compatibility is tested before quarantine, so a release failing
    /// both is reported as incompatible.
    /// </summary>
    private Exception? CompatibilityGate(HotCodeDescriptor descriptor, string payloadSha256)
    {
        _verSeq = descriptor.Sequence;
        var decision = HotCompatGate.Evaluate(
            _native, descriptor.AssemblyName, descriptor.HotAssembly, descriptor.MinNativeBuild, descriptor.MandatoryNativeUpdate);
        if (decision.Blocked)
        {
            // A minimum build of 12 gives "UYUMSUZ (min-native 12)". HandleFailure recognises this
            // state by its prefix because the number varies.
            _verState = StateIncompatible + " (min-native " + descriptor.MinNativeBuild.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            return new HotNativeUpdateRequiredException(decision);
        }

        if (_ledger.IsBlocked(descriptor.Sequence, payloadSha256, NowUnix()))
        {
            _verState = StateQuarantined;
            return new HotNativeUpdateRequiredException(
                HotCompatDecision.Quarantine("seq=" + descriptor.Sequence.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        return null;
    }

    private void CompleteInstall(HotReleaseInstallResult? result, Exception? failure)
    {
        if (_destroying)
        {
            return;
        }

        if (result == null || failure != null || !result.Succeeded)
        {
            // The pipeline's own exception takes precedence over the error in the result; the
            // general message serves when neither exists.
            HandleFailure(result, failure ?? result?.Error ?? new InvalidOperationException(InstallUnfinished));
            return;
        }

        _verState = _fallbackRun ? "onceki hot yuklendi" : "yuklendi";
        if (_fallbackRun)
        {
            Report(FallbackStep, FallbackOk, result.FailedSequence);
        }

        _fallbackRun = false;
        _notice = null;
        // Taken out of the field before it is invoked, so a callback that asks for another update
        // is not refused because of its own earlier request.
        var resume = _resumeLegacy;
        _resumeLegacy = null;
        SetInputBlocked(false);
        _panel!.SetActive(false);
        if (result.Activation is { Reused: false })
        {
            // The new release owns the game now; the caller that asked belongs to the code it replaced.
            ResetLauncherRequestOwner();
        }
        else
        {
            resume?.Invoke(true);
        }
    }

    private void HandleFailure(HotReleaseInstallResult? result, Exception error)
    {
        var restart = RestartNeeded;
        var sequence = result?.FailedSequence ?? 0;
        var step = result?.FailedStep;
        // A failed fallback ends here without planning another one, which keeps two failing runs
        // from restarting each other endlessly. It also leaves the ledger untouched.
        if (_fallbackRun)
        {
            _fallbackRun = false;
            _notice = null;
            Report(FallbackStep, FallbackFail, sequence);
            ShowFailure(error);
            return;
        }

        var code = HotLaunchPlanner.ClassifyFailure(error, restart, step);
        // The gate's verdict says more than a failure code, so it is kept; any other state becomes
        // "hata" plus the code.
        if (!_verState.StartsWith(StateIncompatible, StringComparison.Ordinal)
            && !string.Equals(_verState, StateQuarantined, StringComparison.Ordinal))
        {
            _verState = "hata " + code;
        }

        Report(step ?? LauncherStep, code, sequence);
        // A failure at activation with a known digest is held against that payload; a failure at
        // another step, such as a download, is not. The ledger is written out at once so the next
        // start-up can parse it.
        if (result != null
            && string.Equals(step, HotInstallStep.Activate, StringComparison.Ordinal)
            && result.FailedPayloadSha256 is { } digest)
        {
            _ledger = _ledger.Record(sequence, digest, NowUnix(), code);
            WriteSmall(LedgerFile, _ledger.Serialize());
        }

        // One answer serves both of the planner's last two arguments, and it is false when
        // start-up did not get as far as the installer and request.
        var lastGood = _installer != null && _request != null && _installer.HasLastGoodContent(_contentCache, _request);
        switch (HotLaunchPlanner.PlanAfterInstall(error, restart, lastGood, lastGood))
        {
            case HotNextAction.FallbackToLastKnownGood:
                _notice = null;
                _fallbackRun = true;
                RequestUpdate();
                break;
            case HotNextAction.UpdateRequiredThenFallback:
                _notice = HotReleaseFailureText.NativeUpdateEn;
                _noticeOffersStore = true;
                _fallbackRun = true;
                RequestUpdate();
                break;
            case HotNextAction.FallbackWithNotice:
                // The player learns why nothing new came; there is no store page to offer for it.
                _notice = HotReleaseFailureText.ForUser(error, restart);
                _noticeOffersStore = false;
                _fallbackRun = true;
                RequestUpdate();
                break;
            case HotNextAction.UpdateRequiredBlocking:
                // Without a store address the button starts another update attempt instead.
                _storeMode = _native!.StoreUrl.Length > 0;
                _panel!.SetActive(true);
                _patcher!.HariciHata(HotReleaseFailureText.NativeUpdateEn, tekrarDenenebilir: true);
                Log.Warning(LogPrefix + "Native güncellemesi gerekli: " + code);
                SetInputBlocked(true);
                break;
            default:
                ShowFailure(error);
                break;
        }
    }

    /// <summary>
    /// Also handed to the scene host as its failure callback, so it can run outside an install and
    /// must tolerate a missing panel.
    /// </summary>
    private void ShowFailure(Exception error)
    {
        if (_destroying || _panel == null)
        {
            return;
        }

        var restart = RestartNeeded;
        if (restart)
        {
            // RequestUpdate refuses to run once a restart is needed, so no later run could answer
            // this caller; it is dropped without a call.
            _resumeLegacy = null;
            ResetLauncherRequestOwner();
        }

        _panel.SetActive(true);
        // Retry is offered under the conditions RequestUpdate itself demands: an installer and no
        // pending restart.
        _patcher!.HariciHata(error, restart, tekrarDenenebilir: _installer != null && !restart);
        Log.Error(LogPrefix + error.GetType().Name + ": " + error.Message);
        SetInputBlocked(true);
    }

    private void OnUpdatePressed()
    {
        var store = _native?.StoreUrl ?? string.Empty;
        if (_storeMode && store.Length > 0)
        {
            if (_services.StoreOpener is { } open)
            {
                open(store);
            }
            else
            {
                Log.Warning(LogPrefix + "Mağaza sayfasını açacak bir işlev yok: " + store);
            }

            // Store mode stays on, so another press opens the store again.
            return;
        }

        _storeMode = false;
        RequestUpdate();
    }

    private void ResetLauncherRequestOwner()
    {
        // Nothing is bound yet if the failure came before StartUp reached BindLauncher.
        if (_launcherBinding == null)
        {
            return;
        }

        _launcherBinding.Dispose();
        _launcherBinding = NuAotUpdaterBridge.BindLauncher(RequestRelogUpdate);
    }

    /// <summary>
    /// The installer's factory for scene hosts. The previous host is destroyed first, and the new
    /// one is stored before Configure, so if Configure throws, the next call still finds and
    /// destroys it.
    /// </summary>
    private HotSceneHost CreateHost(HotContentStagedRelease release)
    {
        if (_host != null)
        {
            _host.Destroy();
        }

        var host = Owner.AddComponent<HotSceneHost>();
        _host = host;
        host.Configure(
            release.Content,
            release.ReleaseRoot,
            _target!.entryScene,
            done => NuAotUpdaterBridge.BeginRelogDrain(done),
            done => NuAotUpdaterBridge.BeginRelogSave(done),
            NuAotUpdaterBridge.PumpRelogCallbacks,
            SetInputBlocked,
            OwnsGameplayRoot,
            NuIcerikGuncelleme.HotIcerigiEtkinlestir,
            ShowFailure);
        return host;
    }

    /// <summary>
    /// The conversion takes its offset from the DateTime's kind, so the value must be marked as
    /// UTC; an unspecified kind would be read as local time.
    /// </summary>
    private static long NowUnix() => new DateTimeOffset(Application.UtcNow).ToUnixTimeSeconds();
}
