using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Ui;
using Zavo.Shell.Install;
using Zavo.Shell.Ui;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The launcher's hold on the patcher panel: showing it for an update, progress and readiness, the notice a
/// fallback leaves for the player, the update button's store mode and the failure display.
/// </summary>
/// <remarks>The panel on screen and blocked foreign input go together: every display that shows it blocks input.</remarks>
internal sealed class LauncherPanel
{
    private const string LogPrefix = "[RodUvizuvav] ";
    private const string PanelMissing = "Gömülü updater ekranı bulunamadı.";
    private const string ReadyLog = LogPrefix + "İçerik doğrulandı; updater Start bekliyor.";

    private readonly EngineObject _panel;
    private readonly LauncherInputBlock _input;
    private readonly Func<string> _storeUrl;
    private readonly Func<Action<string>?> _storeOpener;
    private readonly Action _requestUpdate;
    private readonly Func<bool> _stopped;
    private bool _storeMode;
    private string? _notice;
    private bool _noticeOffersStore;

    /// <summary>
    /// Builds the panel under <paramref name="owner"/>, every canvas drawn at <paramref name="sortOrder"/>. The
    /// update button opens the page <paramref name="storeUrl"/> names through <paramref name="storeOpener"/> in
    /// store mode and calls <paramref name="requestUpdate"/> otherwise; once <paramref name="stopped"/> answers
    /// true, progress and failures are no longer shown.
    /// </summary>
    /// <exception cref="InvalidDataException">The built-in panel template is missing.</exception>
    public LauncherPanel(
        EngineObject owner,
        int sortOrder,
        LauncherInputBlock input,
        Uri? announcementOrigin,
        Func<string> storeUrl,
        Func<Action<string>?> storeOpener,
        Action requestUpdate,
        Func<bool> stopped)
    {
        _input = input;
        _storeUrl = storeUrl;
        _storeOpener = storeOpener;
        _requestUpdate = requestUpdate;
        _stopped = stopped;
        Patcher = NuPatcherPanel.GosterHarici(() => StartRequested = true, OnUpdatePressed, announcementOrigin)
            ?? throw new InvalidDataException(PanelMissing);
        _panel = Patcher.Owner;
        _panel.SetParent(owner);
        foreach (var canvas in _panel.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.SortOrder = sortOrder;
        }
    }

    /// <summary>The patcher panel.</summary>
    public NuPatcherPanel Patcher { get; }

    /// <summary>The player pressed Start since the panel was last shown for an update.</summary>
    public bool StartRequested { get; private set; }

    /// <summary>Shows the panel checking for an update, with input blocked.</summary>
    public void ShowUpdate()
    {
        _panel.SetActive(true);
        StartRequested = false;
        Patcher.HariciKontrolBaslat();
        _input.Set(true);
    }

    /// <summary>Gives input back and hides the panel.</summary>
    public void Hide()
    {
        _input.Set(false);
        _panel.SetActive(false);
    }

    /// <summary>
    /// The text shown once the running update is ready (none for no notice); with <paramref name="offersStore"/>
    /// and a store page, the update button then opens that page.
    /// </summary>
    public void SetNotice(string? text, bool offersStore)
    {
        _notice = text;
        _noticeOffersStore = offersStore;
    }

    /// <summary>Shows an update's progress; at 1 the panel turns ready and shows the notice, if any.</summary>
    public void ReportProgress(float progress, string message)
    {
        if (_stopped())
        {
            return;
        }

        Patcher.HariciIlerleme(progress, message);
        if (progress < 1f)
        {
            return;
        }

        Patcher.HariciHazir();
        if (_notice != null)
        {
            _storeMode = _noticeOffersStore && _storeUrl().Length > 0;
            Patcher.HariciBilgi(_notice, _storeMode);
        }

        Log.Info(ReadyLog);
    }

    /// <summary>Shows that a native update is required (failure code <paramref name="code"/>), the button on the store page when there is one.</summary>
    public void ShowUpdateRequired(string code)
    {
        _storeMode = _storeUrl().Length > 0;
        _panel.SetActive(true);
        Patcher.HariciHata(HotReleaseFailureText.NativeUpdateEn, tekrarDenenebilir: true);
        Log.Warning(LogPrefix + "Native güncellemesi gerekli: " + code);
        _input.Set(true);
    }

    /// <summary>Shows <paramref name="error"/> as the player's failure, offering a retry when <paramref name="retryable"/>.</summary>
    public void ShowFailure(Exception error, bool restart, bool retryable)
    {
        _panel.SetActive(true);
        Patcher.HariciHata(error, restart, retryable);
        Log.Error(LogPrefix + error.GetType().Name + ": " + error.Message);
        _input.Set(true);
    }

    private void OnUpdatePressed()
    {
        var store = _storeUrl();
        if (_storeMode && store.Length > 0)
        {
            if (_storeOpener() is { } open)
            {
                open(store);
            }
            else
            {
                Log.Warning(LogPrefix + "Mağaza sayfasını açacak bir işlev yok: " + store);
            }

            return;
        }

        _storeMode = false;
        _requestUpdate();
    }
}
