using System.Collections;
using System.Globalization;
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Resources;
using Zavo.Engine.Ui;
using Zavo.Shell.Install;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using UiImage = Zavo.Engine.Ui.Image;

namespace Zavo.Shell.Ui;

/// <summary>
/// The updater screen: status line, progress bar, Start, and an update button with its message
/// panel, over the built-in loader template whose parts it finds by name. Driven by the launcher
/// (externally controlled) or by the legacy content updater it runs itself (self-driven).
/// </summary>
public sealed class NuPatcherPanel : Component
{
    /// <summary>The built-in template of the screen.</summary>
    public const string TemplatePath = ResourceFolder + "/Loader";

    /// <summary>The built-in resource folder of the panel's template and pictures.</summary>
    public const string ResourceFolder = "Updater";

    /// <summary>Width of the reference frame the template's positions are given in.</summary>
    public const float ReferenceWidth = 1544f;

    /// <summary>Height of the reference frame.</summary>
    public const float ReferenceHeight = 1024f;

    public const string CheckingText = "Güncellemeler kontrol ediliyor...";

    public const string ReadyText = "Güncelleme tamamlandı. Start ile devam edin.";

    public const string PartsMissingError = "[Updater] Özgün Loader düğmeleri/ilerleme bileşenleri eksik; oyun başlatılmadı.";

    public const string TemplateMissingError = "[Updater] Gömülü Loader şablonu (Updater/Loader) bulunamadı; oyun başlatılmadı.";

    private const string CopyName = "Loader";
    private const string LegacyDoneText = "Güncelleme tamamlandı.";
    private const string LegacyFailedText = "Güncelleme doğrulanamadı. UPDATE ile tekrar deneyin.";
    private const double ProgressLogSeconds = 5;

    private static readonly string[] UnusedButtons = ["btn_download", "btn_news", "btn_website", "btn_settings", "btn_muteToggle", "btn_close"];
    private static readonly string[] OldLogos = ["ulmlogo", "Logo", "imp_vrt"];
    private static readonly UiColor PromotionCover = new(0.075f, 0.045f, 0.02f);
    private static readonly UiColor LinkCover = new(0.08f, 0.05f, 0.02f);

    private Button? _start;
    private Button? _update;
    private EngineObject? _updatePanel;
    private Label? _updateMesaj;
    private Label? _durum;
    private Label? _detay;
    private UiImage? _ilerleme;
    private Action? _oyunaGec;
    private bool _kontrolSuruyor;
    private bool _startBasilmis;
    private bool _hariciKontrol;
    private bool _hariciHazir;
    private Action? _yenidenDene;
    private Uri? _announcementOrigin;
    private double _sonIlerlemeLogu = double.NegativeInfinity;
    private string _sonIlerlemeMetni = string.Empty;
    private (bool Ok, string Mesaj)? _checkResult;

    // The legacy updater's check and whether its content is ready, used in self-driven mode.
    private Func<Action<float, string>, Action<bool, string>, IEnumerator> _legacyCheck = NuIcerikGuncelleme.KontrolEt;
    private Func<bool> _legacyReady = static () => NuIcerikGuncelleme.Hazir;

    /// <summary>The Start button exists and is enabled.</summary>
    public bool Baslatilabilir => _start is { IsDestroyed: false, Interactable: true };

    /// <summary>Opens the screen running the legacy content updater itself; none when it cannot be built.</summary>
    public static NuPatcherPanel? Goster(Action? oyunaGec, Uri? announcementOrigin = null) => GosterIc(oyunaGec, null, false, announcementOrigin);

    /// <summary>Opens the screen for the launcher to drive; none when it cannot be built.</summary>
    public static NuPatcherPanel? GosterHarici(Action? baslat, Action? yenidenDene, Uri? announcementOrigin = null) =>
        GosterIc(baslat, yenidenDene, true, announcementOrigin);

    /// <summary>
    /// Copies the built-in template into the active scene as "Loader", makes sure one input
    /// dispatcher delivers, and sets the panel up on it. None, with an error logged, when the
    /// template or one of its required parts is missing. The banner fetches its announcement from
    /// <paramref name="announcementOrigin"/>; without one it stays empty.
    /// </summary>
    public static NuPatcherPanel? GosterIc(Action? oyunaGec, Action? yenidenDene, bool harici, Uri? announcementOrigin = null) =>
        GosterIc(oyunaGec, yenidenDene, harici, announcementOrigin, NuIcerikGuncelleme.KontrolEt, static () => NuIcerikGuncelleme.Hazir);

    /// <summary>
    /// <see cref="GosterIc(Action?, Action?, bool, Uri?)"/> with the legacy updater's check and readiness
    /// handed in, which a self-driven screen uses in place of the legacy updater's own.
    /// </summary>
    internal static NuPatcherPanel? GosterIc(
        Action? oyunaGec,
        Action? yenidenDene,
        bool harici,
        Uri? announcementOrigin,
        Func<Action<float, string>, Action<bool, string>, IEnumerator> legacyCheck,
        Func<bool> legacyReady)
    {
        var world = World.Current;
        var template = world.Resources.Load<ObjectTemplate>(TemplatePath);
        if (template == null)
        {
            Log.Error(TemplateMissingError);
            return null;
        }

        var copy = template.Instantiate(world);
        copy.Name = CopyName;
        copy.SetActive(true);
        if (copy.FindChild("Canvas") is { } canvas)
        {
            if (canvas.GetComponent<RectLayout>() is { } layout)
            {
                layout.Scale = Vector2.One;
            }

            canvas.SetActive(true);
        }

        NuAotUpdaterBridge.EventSystemTekle();
        var panel = copy.AddComponent<NuPatcherPanel>();
        panel._hariciKontrol = harici;
        panel._yenidenDene = yenidenDene;
        panel._announcementOrigin = announcementOrigin;
        panel._legacyCheck = legacyCheck;
        panel._legacyReady = legacyReady;
        if (!panel.Kur(oyunaGec))
        {
            // Hidden at once: destruction itself waits for the end of the frame.
            copy.SetActive(false);
            copy.Destroy();
            Log.Error(PartsMissingError);
            return null;
        }

        return panel;
    }

    /// <summary>
    /// Finds the template's parts, hides the ones the panel does not use, lays the announcement and
    /// the covers over the old artwork, moves Start and wires both buttons. False when a required
    /// part is missing.
    /// </summary>
    private bool Kur(Action? oyunaGec)
    {
        _oyunaGec = oyunaGec;
        _start = Bul("btnStart")?.GetComponent<Button>();
        _update = Bul("btn_update")?.GetComponent<Button>();
        _updatePanel = Bul("Panel_update");
        _updateMesaj = _updatePanel?.FindChild("txt_message")?.GetComponent<Label>();
        var main = Bul("MainProgress");
        _durum = main?.FindChild("Text")?.GetComponent<Label>();
        _detay = Bul("txtDetail")?.GetComponent<Label>();
        _ilerleme = main?.FindChild("Progress")?.GetComponent<UiImage>();
        if (_start == null || _update == null || _updatePanel == null || _durum == null || _ilerleme == null)
        {
            return false;
        }

        foreach (var name in UnusedButtons)
        {
            Bul(name)?.SetActive(false);
        }

        foreach (var logo in Descendants(Owner).Where(o => OldLogos.Contains(o.Name, StringComparer.Ordinal)).ToList())
        {
            logo.SetActive(false);
        }

        if (_start.Owner.Parent?.GetComponent<RectLayout>() is { } frame)
        {
            CoverArtworkAndAddAnnouncement(frame);
            var start = _start.Owner.GetComponent<RectLayout>() ?? _start.Owner.AddComponent<RectLayout>();
            start.SetArea(KaynakNokta(589, 86), KaynakNokta(896, 202));
            start.Scale = Vector2.One;
        }

        _start.OnClick.Clear();
        _start.OnClick.Add(StartBasilir);
        _update.OnClick.Clear();
        _update.OnClick.Add(UpdatePressed);
        _start.Interactable = false;
        _update.Interactable = false;
        _updatePanel.SetActive(false);
        _ilerleme.FillAmount = 0;
        DurumYaz(CheckingText);
        if (!_hariciKontrol)
        {
            StartRoutine(Kontrol());
        }

        return true;
    }

    /// <summary>Every object below <paramref name="root"/>, depth first, inactive ones included.</summary>
    private static IEnumerable<EngineObject> Descendants(EngineObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var below in Descendants(child))
            {
                yield return below;
            }
        }
    }

    private static UiImage Cover(EngineObject parent, string name, Vector2 from, Vector2 to, UiColor color)
    {
        var item = parent.World.CreateObject(name, parent);
        item.AddComponent<RectLayout>().SetArea(KaynakNokta(from.X, from.Y), KaynakNokta(to.X, to.Y));
        var image = item.AddComponent<UiImage>();
        image.Color = color;
        image.HitTarget = false;
        return image;
    }

    /// <summary>The first object under the panel named <paramref name="ad"/>, depth first, inactive ones included.</summary>
    private EngineObject? Bul(string ad) => Descendants(Owner).FirstOrDefault(o => string.Equals(o.Name, ad, StringComparison.Ordinal));

    private void CoverArtworkAndAddAnnouncement(RectLayout frame)
    {
        var backdrop = World.CreateObject("PatcherMarkaOrtusu", frame.Owner);
        var area = backdrop.AddComponent<RectLayout>();
        area.Stretch();
        backdrop.SetSiblingIndex(1);
        Cover(backdrop, "EskiMobilTanitim", new Vector2(585, 292), new Vector2(1510, 915), PromotionCover);
        var announcement = backdrop.AddComponent<NuUpdaterDuyuru>();
        announcement.Origin = _announcementOrigin;
        announcement.Baslat(area);

        var links = World.CreateObject("PatcherEskiBaglantiOrtusu", frame.Owner.Parent);
        links.AddComponent<RectLayout>().CopyFrom(frame);
        if (frame.Owner.Parent != null)
        {
            links.SetSiblingIndex(frame.Owner.SiblingIndex + 1);
        }

        Cover(links, "KullanilmayanAltBaglantilar", new Vector2(920, 82), new Vector2(1518, 206), LinkCover);
        Cover(links, "KullanilmayanUstBaglantilar", new Vector2(1276, 915), new Vector2(1522, 1001), LinkCover);
    }

    /// <summary>A point of the reference frame (origin bottom left) as anchors inside its parent.</summary>
    public static Vector2 KaynakNokta(float x, float y) => new(x / ReferenceWidth, y / ReferenceHeight);

    /// <summary>Enters the checking state (externally controlled).</summary>
    public void HariciKontrolBaslat()
    {
        if (!_hariciKontrol)
        {
            return;
        }

        _kontrolSuruyor = true;
        _startBasilmis = false;
        _hariciHazir = false;
        _start!.Interactable = false;
        _update!.Interactable = false;
        _updatePanel!.SetActive(false);
        _ilerleme!.FillAmount = 0;
        DurumYaz(CheckingText);
    }

    /// <summary>Progress from 0 to 1 and a status text, while a check runs (externally controlled).</summary>
    public void HariciIlerleme(float oran, string? mesaj)
    {
        if (!_hariciKontrol || !_kontrolSuruyor)
        {
            return;
        }

        var fill = Clamp01(oran);
        _ilerleme!.FillAmount = fill;
        if (string.IsNullOrEmpty(mesaj))
        {
            return;
        }

        DurumYaz(mesaj);
        var now = Application.RealtimeSinceStartup;
        if (now - _sonIlerlemeLogu >= ProgressLogSeconds || (oran >= 1 && !string.Equals(mesaj, _sonIlerlemeMetni, StringComparison.Ordinal)))
        {
            _sonIlerlemeMetni = mesaj;
            _sonIlerlemeLogu = now;
            var percent = Math.Round(fill * 100.0, MidpointRounding.ToEven);
            Log.Info("[Updater] ilerleme " + percent.ToString(CultureInfo.InvariantCulture) + "% — " + mesaj);
        }
    }

    /// <summary>The update is ready: full bar, Start enabled (externally controlled, during a check).</summary>
    public void HariciHazir()
    {
        if (!_hariciKontrol || !_kontrolSuruyor)
        {
            return;
        }

        _kontrolSuruyor = false;
        _hariciHazir = true;
        _ilerleme!.FillAmount = 1;
        _start!.Interactable = true;
        DurumYaz(ReadyText);
    }

    /// <summary>A notice, with the update (store) button and its panel when <paramref name="magazaDugmesi"/>; Start keeps its state.</summary>
    public void HariciBilgi(string mesaj, bool magazaDugmesi)
    {
        if (!_hariciKontrol)
        {
            return;
        }

        _update!.Interactable = magazaDugmesi;
        WriteMessage(mesaj);
        _updatePanel!.SetActive(magazaDugmesi);
        DurumYaz(mesaj);
    }

    /// <summary>A failure text, with the update (retry) button and its panel when <paramref name="tekrarDenenebilir"/>.</summary>
    public void HariciHata(string mesaj, bool tekrarDenenebilir)
    {
        if (!_hariciKontrol)
        {
            return;
        }

        _kontrolSuruyor = false;
        _hariciHazir = false;
        _start!.Interactable = false;
        _update!.Interactable = tekrarDenenebilir;
        WriteMessage(mesaj);
        _updatePanel!.SetActive(tekrarDenenebilir);
        DurumYaz(mesaj);
    }

    /// <summary>
    /// A failure shown with the player's text for it; a needed restart never offers a retry.
    /// </summary>
    public void HariciHata(Exception? hata, bool yenidenBaslatGerekli, bool tekrarDenenebilir)
    {
        if (hata != null)
        {
            Log.Warning("[Updater] Harici güncelleme hatası: " + hata.GetType().Name + ": " + hata.Message);
        }

        HariciHata(HotReleaseFailureText.ForUser(hata, yenidenBaslatGerekli), tekrarDenenebilir && !yenidenBaslatGerekli);
    }

    /// <summary>Writes the status line and, when there is one, the detail line.</summary>
    public void DurumYaz(string mesaj)
    {
        _durum!.Text = mesaj ?? string.Empty;
        if (_detay != null)
        {
            _detay.Text = _durum.Text;
        }
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private void WriteMessage(string mesaj)
    {
        if (_updateMesaj != null)
        {
            _updateMesaj.Text = mesaj ?? string.Empty;
        }
    }

    private void StartBasilir()
    {
        if (_startBasilmis || _kontrolSuruyor || !(_hariciKontrol ? _hariciHazir : _legacyReady()))
        {
            return;
        }

        _startBasilmis = true;
        _start!.Interactable = false;
        _oyunaGec?.Invoke();
        if (!_hariciKontrol)
        {
            Owner.Destroy();
        }
    }

    private void UpdatePressed()
    {
        if (_kontrolSuruyor)
        {
            return;
        }

        if (_hariciKontrol)
        {
            _yenidenDene?.Invoke();
        }
        else
        {
            StartRoutine(Kontrol());
        }
    }

    private IEnumerator Kontrol()
    {
        if (_kontrolSuruyor)
        {
            yield break;
        }

        _kontrolSuruyor = true;
        _start!.Interactable = false;
        _update!.Interactable = false;
        _updatePanel!.SetActive(false);
        _checkResult = null;
        try
        {
            yield return _legacyCheck(
                (oran, mesaj) =>
                {
                    _ilerleme!.FillAmount = Clamp01(oran);
                    if (!string.IsNullOrEmpty(mesaj))
                    {
                        DurumYaz(mesaj);
                    }
                },
                (ok, mesaj) => _checkResult = (ok, mesaj));
        }
        finally
        {
            _kontrolSuruyor = false;
        }

        if (_checkResult is { Ok: true } sonuc && _legacyReady())
        {
            _ilerleme!.FillAmount = 1;
            DurumYaz(string.IsNullOrEmpty(sonuc.Mesaj) ? LegacyDoneText : sonuc.Mesaj);
            _updatePanel.SetActive(false);
            _start.Interactable = true;
        }
        else
        {
            var mesaj = _checkResult?.Mesaj;
            DurumYaz(string.IsNullOrEmpty(mesaj) ? LegacyFailedText : mesaj);
            _update.Interactable = true;
        }
    }
}
