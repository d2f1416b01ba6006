/*
 * Shows build number, release sequence and state word as a small line of text on a canvas of its
 * own. The label is created empty, and a refresh composes the text from the current values and
 * writes it only when it differs from the text last shown.
 */
using System.Globalization;
using System.Numerics;
using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    private const string VersionLabelName = "NuSurumEtiketi";

    /// <summary>The version label's text for a build number, a release sequence and a state word.</summary>
    public static string VersionLabelText(int nativeBuild, long sequence, string state) =>
        "build " + (nativeBuild > 0 ? nativeBuild.ToString(CultureInfo.InvariantCulture) : "?")
        + " - hot " + (sequence > 0 ? "R" + sequence.ToString(CultureInfo.InvariantCulture) + " " : string.Empty)
        + state;

    private void CreateVersionLabel()
    {
        var holder = World.CreateObject(VersionLabelName, Owner);
        holder.AddComponent<Canvas>().SortOrder = VersionLabelSortOrder;
        var text = World.CreateObject("Metin", holder);
        var layout = text.AddComponent<RectLayout>();
        // Anchors and pivot share one corner, so the position below is an offset from that corner:
        // 12 inward, 8 up.
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(1f, 0f);
        layout.Size = new Vector2(900f, 36f);
        layout.Position = new Vector2(-12f, 8f);
        var label = text.AddComponent<Label>();
        label.FontSize = 20f;
        label.Horizontal = HorizontalAlign.Right;
        label.Vertical = VerticalAlign.Bottom;
        label.Color = UiColor.White.WithOpacity(0.65f);
        // The label draws above the patcher panel, so as a hit target it could take presses meant
        // for the panel.
        label.HitTarget = false;
        label.Wrap = false;
        label.Text = string.Empty;
        _verLabel = label;
    }

    private void RefreshVersionLabel()
    {
        if (_verLabel == null)
        {
            return;
        }

        // Build 12, sequence 7 and "yuklendi" give "build 12 - hot R7 yuklendi"; zeros give "build
        // ? - hot yuklendi".
        var text = VersionLabelText(_settings.nativeBuild, _verSeq, _verState);
        if (!string.Equals(text, _verShown, StringComparison.Ordinal))
        {
            _verShown = text;
            _verLabel.Text = text;
        }
    }
}
