/*
 * Sets up the updater screen on its loader template. Kur looks the parts up by name through Bul,
 * stops before changing any object if a required one is missing, then has OrtuleVeDuyuruEkle cover
 * the old artwork and wires the buttons. Positions are reference-frame units that KaynakNokta
 * turns into anchors. _hariciKontrol must be set before Kur runs, because it decides whether Kur
 * starts the check itself.
 */
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;
using UiImage = Zavo.Engine.Ui.Image;

namespace Zavo.Shell.Ui;

public sealed partial class NuPatcherPanel
{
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
        // The message and detail labels are not required: WriteMessage and DurumYaz skip them when
        // null.
        if (_start == null || _update == null || _updatePanel == null || _durum == null || _ilerleme == null)
        {
            return false;
        }

        foreach (var name in UnusedButtons)
        {
            Bul(name)?.SetActive(false);
        }

        // Hides every match, where Bul would give only the first; ToList completes the walk before
        // any object is switched off.
        foreach (var logo in Altlar(Owner).Where(o => OldLogos.Contains(o.Name, StringComparer.Ordinal)).ToList())
        {
            logo.SetActive(false);
        }

        // Without a layout on its parent, Start keeps its template place and neither covers nor
        // announcement are added.
        if (_start.Owner.Parent?.GetComponent<RectLayout>() is { } frame)
        {
            OrtuleVeDuyuruEkle(frame);
            var start = _start.Owner.GetComponent<RectLayout>() ?? _start.Owner.AddComponent<RectLayout>();
            // Anchors are fractions of the 1544 by 1024 frame: 589 / 1544 is about 0.38 and 86 /
            // 1024 about 0.08.
            start.SetArea(KaynakNokta(589, 86), KaynakNokta(896, 202));
            start.Scale = Vector2.One;
        }

        // Cleared first, so a press runs only the panel's own handler.
        _start.OnClick.Clear();
        _start.OnClick.Add(StartBasilir);
        _update.OnClick.Clear();
        _update.OnClick.Add(GuncellemeBasilir);
        // Both stay disabled until a check ends, since its outcome decides which one is enabled.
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
    private static IEnumerable<EngineObject> Altlar(EngineObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var below in Altlar(child))
            {
                yield return below;
            }
        }
    }

    private static UiImage Ortu(EngineObject parent, string name, Vector2 from, Vector2 to, UiColor color)
    {
        var item = parent.World.CreateObject(name, parent);
        item.AddComponent<RectLayout>().SetArea(KaynakNokta(from.X, from.Y), KaynakNokta(to.X, to.Y));
        var image = item.AddComponent<UiImage>();
        image.Color = color;
        // Not a hit target, so the cover itself takes no presses.
        image.HitTarget = false;
        return image;
    }

    /// <summary>The first object under the panel named <paramref name="ad"/>, depth first, inactive ones included.</summary>
    private EngineObject? Bul(string ad) => Altlar(Owner).FirstOrDefault(o => string.Equals(o.Name, ad, StringComparison.Ordinal));

    private void OrtuleVeDuyuruEkle(RectLayout frame)
    {
        var backdrop = World.CreateObject("PatcherMarkaOrtusu", frame.Owner);
        var area = backdrop.AddComponent<RectLayout>();
        area.Stretch();
        // Index 1 keeps the frame's first child ahead of the backdrop and the others behind it.
        backdrop.SetSiblingIndex(1);
        Ortu(backdrop, "EskiMobilTanitim", new Vector2(585, 292), new Vector2(1510, 915), PromotionCover);
        backdrop.AddComponent<NuUpdaterDuyuru>().Baslat(area);

        var links = World.CreateObject("PatcherEskiBaglantiOrtusu", frame.Owner.Parent);
        // This layer sits beside the frame, not in it, so it copies the frame's layout to make the
        // same reference coordinates land alike.
        links.AddComponent<RectLayout>().CopyFrom(frame);
        if (frame.Owner.Parent != null)
        {
            links.SetSiblingIndex(frame.Owner.SiblingIndex + 1);
        }

        Ortu(links, "KullanilmayanAltBaglantilar", new Vector2(920, 82), new Vector2(1518, 206), LinkCover);
        Ortu(links, "KullanilmayanUstBaglantilar", new Vector2(1276, 915), new Vector2(1522, 1001), LinkCover);
    }
}
