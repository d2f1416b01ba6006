using System.Globalization;
using System.Reflection;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;
using Zavo.Gameplay.Session;
using Zavo.Shell.Legacy;

namespace Zavo.Gameplay.Town;

/// <summary>
/// The HUD over the town: the running release (content release and code sequence), the bag and the
/// last message, each in a child label named <see cref="ReleaseLabel"/>, <see cref="BagLabel"/> and
/// <see cref="MessageLabel"/>.
/// </summary>
public sealed class Hud : Component
{
    public const string ReleaseLabel = "Release";

    public const string BagLabel = "Bag";

    public const string MessageLabel = "Message";

    private TownSession? _session;

    /// <summary>The code release this assembly was built as; 0 for a development build.</summary>
    public static string CodeSequence { get; } =
        typeof(Hud).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ZavoReleaseSequence")?.Value ?? "0";

    /// <summary>The release line as the HUD shows it.</summary>
    public static string ReleaseText => string.Create(CultureInfo.InvariantCulture, $"Sürüm {NuIcerik.Surum} · kod R{CodeSequence}");


    protected override void OnCreated() => _session = TownSession.Of(World);

    protected override void OnAfterUpdates()
    {
        var session = _session!;
        Set(ReleaseLabel, ReleaseText);
        Set(BagLabel, session.Character.Items.Count == 0 ? "Çanta boş" : "Çanta: " + string.Join(", ", session.Character.Items));
        Set(MessageLabel, session.Message);
    }

    private void Set(string child, string text)
    {
        if (Owner.FindChild(child)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
