using System.Collections;
using System.Runtime.CompilerServices;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Install;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;
using Zavo.Shell.Ui;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The component the engine starts with the first scene: the single owner of hot updates on the device. It
/// reads the shipped configuration, wires the download, decryption, loading, journal and install objects,
/// drives one update at a time through the patcher panel, and turns every failure into telemetry, the
/// bad-release ledger and the next step (fallback, update required, retry or restart).
/// </summary>
/// <remarks>
/// Everything runs on the engine's main thread. The launcher binds itself at the updater bridge on that thread,
/// so re-login requests made on other threads reach it through the bridge on the main thread too.
/// </remarks>
public sealed partial class NuRodUvizuvav : Component
{
    /// <summary>The built-in text resource holding the launcher configuration.</summary>
    public const string ConfigResource = "RodUvizuvav/config";

    /// <summary>Folder of all launcher state inside the persistent data directory.</summary>
    public const string LauncherFolder = "hot-launcher";

    /// <summary>The bad-release ledger's file in the launcher folder.</summary>
    public const string LedgerFile = LauncherReleaseGate.LedgerFile;

    /// <summary>The telemetry outbox's file in the launcher folder.</summary>
    public const string OutboxFile = LauncherTelemetry.OutboxFile;

    /// <summary>Longest launcher state file that is read; a longer one reads as none.</summary>
    public const int MaxSmallFileBytes = LauncherSmallFiles.MaxBytes;

    /// <summary>Drawing order of every canvas of the patcher panel, above the game.</summary>
    public const int PanelSortOrder = 32760;

    /// <summary>Drawing order of the version label's canvas, above the panel.</summary>
    public const int VersionLabelSortOrder = 32761;

    /// <summary>Name of the launcher's object in the first scene.</summary>
    public const string ObjectName = "RodUvizuvav";

    private const string ConfigMissing = "Başlatıcı yapılandırması bulunamadı.";
    private const string ContentFolder = "content";
    private const string InstallUnfinished = "Güncelleme tamamlanamadı.";
    private const string LauncherStep = "launcher";
    private const string FallbackStep = "fallback";
    private const string FallbackOk = "FALLBACK_OK";
    private const string FallbackFail = "FALLBACK_FAIL";

    // The launcher that owns each world; one world is one running engine, as the process's one in the application.
    private static readonly ConditionalWeakTable<World, NuRodUvizuvav> Instances = [];

    private Settings _settings = new();
    private Target? _target;
    private string _contentCache = string.Empty;
    private string _cacheDir = string.Empty;
    private HotNativeIdentity? _native;
    private ShellServices _services = ShellServices.Default;

    private HotModuleLoader? _loader;
    private HotReleaseInstaller? _installer;
    private HotNativeLaunchPipeline? _pipeline;
    private IDisposable? _launcherBinding;
    private Action<bool>? _resumeLegacy;
    private HotCodeDownloadRequest? _request;
    private HotTransferAhead? _ahead;
    private IEnumerator? _operation;
    private Routine? _routine;
    private Routine? _earlyWarmup;
    private LauncherSceneHosts? _hosts;
    private LauncherPanel? _view;
    private LauncherInputBlock? _input;
    private bool _running;
    private bool _destroying;
    private LauncherReleaseGate? _gate;
    private LauncherTelemetry? _telemetry;
    private LauncherSmallFiles _files = new(string.Empty);
    private bool _fallbackRun;
    private readonly LauncherVersionLabel _version = new();

    /// <summary>The launcher that owns the engine running on the calling thread, or none.</summary>
    public static NuRodUvizuvav? Instance => World.CurrentOrNone is { } world ? In(world) : null;

    // This launcher owns its world: it passed the singleton step and was not destroyed since.
    private bool OwnsWorld => ReferenceEquals(In(World), this);

    /// <summary>
    /// Creates the launcher of <paramref name="world"/> on an object named "RodUvizuvav", handed
    /// <paramref name="services"/> before its creation step builds the panel; its start-up runs on the next frame.
    /// </summary>
    public static NuRodUvizuvav Create(World world, ShellServices services)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        var holder = world.CreateObject(ObjectName);
        holder.SetActive(false);
        var launcher = holder.AddComponent<NuRodUvizuvav>();
        launcher._services = services;
        holder.SetActive(true);
        return launcher;
    }

    /// <summary>The launcher that owns <paramref name="world"/>, or none.</summary>
    public static NuRodUvizuvav? In(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Instances.TryGetValue(world, out var launcher) ? launcher : null;
    }

    /// <summary>
    /// The process's services (store opener, telemetry HTTP, client secret, warm-up, announcement origin), handed
    /// in by <see cref="Create"/>; set later, before the first frame, everything but the announcement origin applies.
    /// </summary>
    public ShellServices Services
    {
        get => _services;
        set => _services = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The version label's text as last written ("build N - hot R&lt;seq&gt; &lt;state&gt;").</summary>
    public string VersionText => _version.Shown;

    /// <summary>An update is running.</summary>
    public bool UpdateRunning => _running;

    /// <summary>Input of every scene but the launcher's own is blocked.</summary>
    public bool InputBlocked => _input is { Blocked: true };

    /// <summary>The patcher panel the launcher drives, or none when it could not be built.</summary>
    public NuPatcherPanel? Panel => _view?.Patcher;

    /// <summary>Full path of the launcher folder ("hot-launcher"), known once start-up read the configuration.</summary>
    public string CacheDirectory => _cacheDir;

    /// <inheritdoc cref="LauncherConfiguration.SecureUri"/>
    public static Uri SecureUri(string? text, bool directory) => LauncherConfiguration.SecureUri(text, directory);

    /// <inheritdoc cref="LauncherConfiguration.ReadSettings"/>
    public static Settings ReadSettings(string text, string engineVersion) => LauncherConfiguration.ReadSettings(text, engineVersion);

    /// <inheritdoc cref="LauncherConfiguration.FindTarget"/>
    public static Target FindTarget(Settings settings, string platformName) => LauncherConfiguration.FindTarget(settings, platformName);

    /// <summary>The version label's text for a build number, a release sequence and a state word.</summary>
    public static string VersionLabelText(int nativeBuild, long sequence, string state) => LauncherVersionLabel.Text(nativeBuild, sequence, state);

    /// <summary>The text of a launcher state file, or none when it is missing, too long or cannot be read.</summary>
    public string? ReadSmall(string name) => _files.Read(name);

    /// <summary>
    /// Replaces a launcher state file through a flushed temporary renamed over it, so a crash leaves either the
    /// old or the new text. A failure is logged and the old file stays; the caller goes on.
    /// </summary>
    public void WriteSmall(string name, string text) => _files.Write(name, text);

    /// <summary>
    /// Blocks or restores the input of every scene but the launcher's own. Blocking disables each foreign input
    /// dispatcher and remembers its flag; restoring gives every remembered dispatcher that still exists its flag
    /// back.
    /// </summary>
    public void SetInputBlocked(bool blocked) => _input?.Set(blocked);

    /// <summary>Makes this the one launcher (or removes it when another owns the process) and builds its interface.</summary>
    protected override void OnCreated()
    {
        if (In(World) is { } owner && !ReferenceEquals(owner, this))
        {
            Owner.Destroy();
            return;
        }

        Instances.AddOrUpdate(World, this);
        if (Owner.Root.Scene is { IsPersistent: false })
        {
            World.Scenes.MoveToPersistent(Owner.Root);
        }

        // Sprites that a release's scenes name come from its bundles, as game code's loads do.
        World.ResourceSource = NuIcerik.ResourceSource;
        CreateInterface();
    }

    /// <summary>Runs the start-up (configuration, wiring, pending telemetry and the first update) on the frame after the first.</summary>
    protected override void OnFirstFrame()
    {
        if (!OwnsWorld || _view == null)
        {
            return;
        }

        // The reading of the configuration and the documents is set up while the first frame is presented.
        LauncherWarmUp.StartReading();
        StartRoutine(StartUpAfterFirstFrame());
    }

    // The first frame shows the panel as it stands; the start-up and the update check begin once it is drawn.
    private IEnumerator StartUpAfterFirstFrame()
    {
        yield return null;
        try
        {
            StartUp();
        }
        catch (Exception ex)
        {
            // Whatever start-up trips over is the player's to see; nothing has been built that could retry it.
            ShowFailure(ex);
        }
    }

    /// <summary>Keeps foreign input caught while blocked and the version label current.</summary>
    protected override void OnAfterUpdates()
    {
        if (!OwnsWorld)
        {
            return;
        }

        if (_input is { Blocked: true } input)
        {
            input.CaptureEvents();
        }

        _version.RefreshVersionLabel(_settings.nativeBuild);
    }

    /// <summary>Shuts the launcher down without calling any completion of the update in progress.</summary>
    protected override void OnDestroyed()
    {
        if (!OwnsWorld)
        {
            return;
        }

        _destroying = true;
        _launcherBinding?.Dispose();
        _launcherBinding = null;
        _resumeLegacy = null;
        if (_routine != null)
        {
            StopRoutine(_routine);
        }

        var operation = _operation;
        _operation = null;
        (operation as IDisposable)?.Dispose();
        _ahead?.Discard();
        SetInputBlocked(false);
        Instances.Remove(World);
    }

    private void CreateInterface()
    {
        var input = new LauncherInputBlock(Owner);
        _input = input;
        _view = new LauncherPanel(
            Owner,
            PanelSortOrder,
            input,
            _services.AnnouncementOrigin,
            () => _native?.StoreUrl ?? string.Empty,
            () => _services.StoreOpener,
            RequestUpdate,
            () => _destroying);
        _hosts = new LauncherSceneHosts(Owner, () => _target!.entryScene, SetInputBlocked, ShowFailure);
        _version.CreateVersionLabel(Owner, VersionLabelSortOrder);
    }

    // The first half of start-up; every failure leaves for the caller's handler, which shows it.
    private LauncherConfiguration LoadConfiguration()
    {
        var text = World.Resources.LoadText(ConfigResource) ?? throw new InvalidDataException(ConfigMissing);
        var engineVersion = Application.EngineVersion;
        _settings = ReadSettings(text, engineVersion);
        var configuration = LauncherConfiguration.Resolve(_settings, NuIcerikGuncelleme.Platform, engineVersion);
        _target = configuration.Target;
        _cacheDir = Path.Combine(Application.PersistentDataPath, LauncherFolder);
        _contentCache = Path.Combine(_cacheDir, ContentFolder);
        _files = new LauncherSmallFiles(_cacheDir);
        _native = configuration.Native;
        return configuration;
    }

    private void StartUp()
    {
        // The metadata warm-up reads only the application's own files: begun first, its first file is on its way
        // while the rest of the start-up runs, and the first update's pipeline waits for it (WarmUp).
        _earlyWarmup = StartRoutine(_services.Warmup.EnsureReady(static _ => { }));
        var configuration = LoadConfiguration();
        LauncherWarmUp.Start(_settings.publicKeyXml);
        var gate = new LauncherReleaseGate(configuration.Native, _files, _version);
        _gate = gate;
        var telemetry = new LauncherTelemetry(
            _files, _services.TelemetryHttp, configuration.TelemetryUri, _settings.nativeBuild, routine => StartRoutine(routine), () => _destroying);
        _telemetry = telemetry;
        var parts = LauncherInstallParts.Build(
            _settings,
            configuration,
            _files,
            _contentCache,
            _services.ClientSecretFile,
            CreateHost,
            gate.CompatibilityGate,
            sequence => Report(HotInstallStep.Content, HotTelemetryCodes.ContentQuarantined, sequence));
        _loader = parts.Loader;

        // On a warm start the server most likely names the release that ran last: its files are hashed meanwhile.
        _ = HotContentDownloader.HashAhead(_contentCache, HotReleaseInstaller.LastGoodContentPath(_contentCache));
        _installer = parts.Installer;
        _request = parts.Request;

        // The descriptors are asked for while the metadata warms up; the install checks them as if they had just come.
        _ahead = parts.Ahead;
        if (parts.FetchAhead(_contentCache) is { } ahead)
        {
            StartRoutine(ahead);
        }

        _launcherBinding = NuAotUpdaterBridge.BindLauncher(RequestRelogUpdate);
        telemetry.FlushTelemetry();
        RequestUpdate();
    }

    private bool RestartNeeded => _services.Warmup.RestartRequired || _installer is { RestartRequired: true };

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
            _resumeLegacy = resumeLegacy;
            RequestUpdate();
            return true;
        }

        resumeLegacy(false);
        return true;
    }

    /// <inheritdoc cref="LauncherSceneHosts.OwnsGameplayRoot"/>
    public static bool OwnsGameplayRoot(EngineObject? root) => LauncherSceneHosts.OwnsGameplayRoot(root);

    private void RequestUpdate()
    {
        if (_running || _installer == null || RestartNeeded || _destroying)
        {
            return;
        }

        _running = true;
        _version.State = _fallbackRun ? "onceki hot yukleniyor" : "guncelleniyor";
        _view!.ShowUpdate();
        _routine = StartRoutine(RunInstall());
    }

    private IEnumerator RunInstall()
    {
        HotReleaseInstallResult? result = null;
        Exception? failure = null;
        _pipeline = new HotNativeLaunchPipeline(WarmUp, () => _services.Warmup.Ready, StartInstall);
        _operation = _pipeline.Run((r, f) =>
        {
            result = r;
            failure = f;
        });
        try
        {
            while (_operation != null && _operation.MoveNext())
            {
                yield return _operation.Current;
            }
        }
        finally
        {
            var operation = _operation;
            _operation = null;
            _routine = null;
            _running = false;
            (operation as IDisposable)?.Dispose();

            // Only the first install's descriptors were asked for ahead; what it did not take is stale now.
            _ahead?.Discard();
        }

        CompleteInstall(result, failure);
    }

    // The warm-up begun at start-up is waited for; then the warm-up's own answer is the outcome (at once when it is
    // ready; a warm-up that failed before loading anything runs again and fails the same way where the update sees it).
    private IEnumerator WarmUp(Action<Exception?> completed)
    {
        if (_earlyWarmup is { IsRunning: true } early)
        {
            yield return early;
        }

        _earlyWarmup = null;
        yield return _services.Warmup.EnsureReady(completed);
    }

    private IEnumerator StartInstall(Action<HotReleaseInstallResult?> completed)
    {
        var installer = _installer!;
        var view = _view!;
        return _fallbackRun
            ? installer.ActivateLastKnownGood(_request!, _contentCache, completed, view.ReportProgress, () => view.StartRequested)
            : installer.Install(_request!, _contentCache, completed, view.ReportProgress, () => view.StartRequested);
    }

    private void CompleteInstall(HotReleaseInstallResult? result, Exception? failure)
    {
        if (_destroying)
        {
            return;
        }

        if (result == null || failure != null || !result.Succeeded)
        {
            HandleFailure(result, failure ?? result?.Error ?? new InvalidOperationException(InstallUnfinished));
            return;
        }

        _version.State = _fallbackRun ? "onceki hot yuklendi" : "yuklendi";
        if (_fallbackRun)
        {
            Report(FallbackStep, FallbackOk, result.FailedSequence);
        }

        _fallbackRun = false;
        _view!.SetNotice(null, offersStore: false);
        var resume = _resumeLegacy;
        _resumeLegacy = null;
        _view.Hide();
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
        if (_fallbackRun)
        {
            _fallbackRun = false;
            _view!.SetNotice(null, offersStore: false);
            Report(FallbackStep, FallbackFail, sequence);
            ShowFailure(error);
            return;
        }

        var code = HotLaunchPlanner.ClassifyFailure(error, restart, step);
        if (!_gate!.LabelShowsRefusal)
        {
            _version.State = "hata " + code;
        }

        Report(step ?? LauncherStep, code, sequence);
        if (result != null
            && string.Equals(step, HotInstallStep.Activate, StringComparison.Ordinal)
            && result.FailedPayloadSha256 is { } digest)
        {
            _gate.Record(sequence, digest, code);
        }

        var lastGood = _installer != null && _request != null && _installer.HasLastGoodContent(_contentCache, _request);
        switch (HotLaunchPlanner.PlanAfterInstall(error, restart, lastGood, lastGood))
        {
            case HotNextAction.FallbackToLastKnownGood:
                _view!.SetNotice(null, offersStore: false);
                _fallbackRun = true;
                RequestUpdate();
                break;
            case HotNextAction.UpdateRequiredThenFallback:
                _view!.SetNotice(HotReleaseFailureText.NativeUpdateEn, offersStore: true);
                _fallbackRun = true;
                RequestUpdate();
                break;
            case HotNextAction.FallbackWithNotice:
                // The player learns why nothing new came; there is no store page to offer for it.
                _view!.SetNotice(HotReleaseFailureText.ForUser(error, restart), offersStore: false);
                _fallbackRun = true;
                RequestUpdate();
                break;
            case HotNextAction.UpdateRequiredBlocking:
                _view!.ShowUpdateRequired(code);
                break;
            default:
                ShowFailure(error);
                break;
        }
    }

    private void ShowFailure(Exception error)
    {
        if (_destroying || _view == null)
        {
            return;
        }

        var restart = RestartNeeded;
        if (restart)
        {
            _resumeLegacy = null;
            ResetLauncherRequestOwner();
        }

        _view.ShowFailure(error, restart, retryable: _installer != null && !restart);
    }

    private void ResetLauncherRequestOwner()
    {
        if (_launcherBinding == null)
        {
            return;
        }

        _launcherBinding.Dispose();
        _launcherBinding = NuAotUpdaterBridge.BindLauncher(RequestRelogUpdate);
    }

    private HotSceneHost CreateHost(HotContentStagedRelease release) => _hosts!.Create(release);

    private void Report(string step, string code, long sequence) => _telemetry!.Report(step, code, sequence);
}
