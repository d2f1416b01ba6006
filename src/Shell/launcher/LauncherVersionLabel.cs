using System.Globalization;
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The small label in the screen's corner that names the build, the release sequence and what the launcher is
/// doing; the text is written to the label only when it changed.
/// </summary>
internal sealed class LauncherVersionLabel
{
    private const string ObjectName = "NuSurumEtiketi";

    private Label? _label;

    /// <summary>Builds the label's canvas, drawn at <paramref name="sortOrder"/>, under <paramref name="owner"/>.</summary>
    public void CreateVersionLabel(EngineObject owner, int sortOrder)
    {
        var world = owner.World;
        var holder = world.CreateObject(ObjectName, owner);
        holder.AddComponent<Canvas>().SortOrder = sortOrder;
        var text = world.CreateObject("Metin", holder);
        var layout = text.AddComponent<RectLayout>();
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(1f, 0f);
        layout.Size = new Vector2(900f, 36f);
        layout.Position = new Vector2(-12f, 8f);
        var label = text.AddComponent<Label>();
        label.FontSize = 20f;
        label.Horizontal = HorizontalAlign.Right;
        label.Vertical = VerticalAlign.Bottom;
        label.Color = UiColor.White.WithOpacity(0.65f);
        label.HitTarget = false;
        label.Wrap = false;
        label.Text = string.Empty;
        _label = label;
    }

    /// <summary>The state word; "hot kontrol" until the first update starts.</summary>
    public string State { get; set; } = "hot kontrol";

    /// <summary>Sequence of the release the launcher looked at last; 0 for none yet.</summary>
    public long Sequence { get; set; }

    /// <summary>The text written last.</summary>
    public string Shown { get; private set; } = string.Empty;

    /// <summary>The label's text for a build number, a release sequence and a state word.</summary>
    public static string Text(int nativeBuild, long sequence, string state) =>
        "build " + (nativeBuild > 0 ? nativeBuild.ToString(CultureInfo.InvariantCulture) : "?")
        + " - hot " + (sequence > 0 ? "R" + sequence.ToString(CultureInfo.InvariantCulture) + " " : string.Empty)
        + state;

    /// <summary>Writes the current text when it differs from the one shown; nothing before the label is built.</summary>
    public void RefreshVersionLabel(int nativeBuild)
    {
        if (_label == null)
        {
            return;
        }

        var text = Text(nativeBuild, Sequence, State);
        if (!string.Equals(text, Shown, StringComparison.Ordinal))
        {
            Shown = text;
            _label.Text = text;
        }
    }
}
