using Zavo.Engine.Core;

namespace Zavo.Gameplay.Session;

/// <summary>
/// The gameplay's persistent root component: it carries the session across scene loads and runs
/// the session's callbacks every frame. The shell destroys it with the rest of the old gameplay
/// when a new release takes over.
/// </summary>
public sealed class GameplayRuntime : Component
{
    public const string ObjectName = "TownGameplay";

    /// <summary>Set by the module right after the component is added.</summary>
    public TownSession? Session { get; set; }

    protected override void OnFrame() => Session?.Callbacks.RunPending();
}
