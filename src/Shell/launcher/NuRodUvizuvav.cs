using System.Collections;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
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
    public const string LedgerFile = "bad-releases.txt";

    /// <summary>The telemetry outbox's file in the launcher folder.</summary>
    public const string OutboxFile = "telemetry-outbox.txt";

    /// <summary>Drawing order of every canvas of the patcher panel, above the game.</summary>
    public const int PanelSortOrder = 32760;

    /// <summary>Drawing order of the version label's canvas, above the panel.</summary>
    public const int VersionLabelSortOrder = 32761;

    private const string LogPrefix = "[RodUvizuvav] ";
    private const string PanelMissing = "Gömülü updater ekranı bulunamadı.";
    private const string EventsObjectName = "LauncherEvents";

    private static NuRodUvizuvav? _instance;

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
    private IEnumerator? _operation;
    private Routine? _routine;
    private HotSceneHost? _host;
    private EngineObject? _panel;
    private NuPatcherPanel? _patcher;
    private bool _startRequested;
    private InputDispatcher? _events;
    private readonly Dictionary<InputDispatcher, bool> _eventStates = [];
    private bool _blocked;
    private bool _running;
    private bool _destroying;
    private HotBadReleaseLedger _ledger = HotBadReleaseLedger.Empty;
    private HotTelemetryOutbox _outbox = HotTelemetryOutbox.Empty;
    private bool _fallbackRun;
    private bool _storeMode;
    private string? _notice;
    private bool _noticeOffersStore;
    private Label? _verLabel;
    private string _verState = "hot kontrol";
    private string _verShown = string.Empty;
    private long _verSeq;

    /// <summary>The launcher that owns the process, or none.</summary>
    public static NuRodUvizuvav? Instance => _instance;

    /// <summary>The process's services (store opener, telemetry HTTP, client secret); set by the code that creates the launcher, before its first frame.</summary>
    public ShellServices Services
    {
        get => _services;
        set => _services = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The version label's text as last written ("build N - hot R&lt;seq&gt; &lt;state&gt;").</summary>
    public string VersionText => _verShown;

    /// <summary>An update is running.</summary>
    public bool UpdateRunning => _running;

    /// <summary>Input of every scene but the launcher's own is blocked.</summary>
    public bool InputBlocked => _blocked;

    /// <summary>The patcher panel the launcher drives, or none when it could not be built.</summary>
    public NuPatcherPanel? Panel => _patcher;

    /// <summary>Full path of the launcher folder ("hot-launcher"), known once start-up read the configuration.</summary>
    public string CacheDirectory => _cacheDir;

    /// <summary>Makes this the one launcher (or removes it when another owns the process) and builds its interface.</summary>
    protected override void OnCreated()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Owner.Destroy();
            return;
        }

        _instance = this;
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
        if (!ReferenceEquals(_instance, this) || _patcher == null)
        {
            return;
        }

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
        if (!ReferenceEquals(_instance, this))
        {
            return;
        }

        if (_blocked)
        {
            CaptureEvents();
        }

        RefreshVersionLabel();
    }

    /// <summary>Shuts the launcher down without calling any completion of the update in progress.</summary>
    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(_instance, this))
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
        SetInputBlocked(false);
        _instance = null;
    }

    private void CreateInterface()
    {
        var events = World.CreateObject(EventsObjectName, Owner);
        _events = events.AddComponent<InputDispatcher>();
        events.AddComponent<PointerInputModule>();

        var patcher = NuPatcherPanel.GosterHarici(() => _startRequested = true, OnUpdatePressed)
            ?? throw new InvalidDataException(PanelMissing);
        _patcher = patcher;
        _panel = patcher.Owner;
        _panel.SetParent(Owner);
        foreach (var canvas in _panel.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.SortOrder = PanelSortOrder;
        }

        CreateVersionLabel();
    }
}
