using Zavo.Engine.Core;
using Zavo.Shell.Activation;
using Zavo.Shell.Content;
using Zavo.Shell.Legacy;

namespace Zavo.Shell.Launcher;

/// <summary>
/// Builds the scene host of each staged release on the launcher's object, wired to the updater bridge, the
/// launcher's input gate and failure display; a new host replaces the one before it.
/// </summary>
internal sealed class LauncherSceneHosts
{
    private const string GameplayAssemblyPrefix = "Zavo.Gameplay.R";
    private const string GameplayStableAssembly = "Zavo.Gameplay.Hot";

    private readonly EngineObject _owner;
    private readonly Func<string> _entryScene;
    private readonly Action<bool> _inputGate;
    private readonly Action<Exception> _restart;
    private HotSceneHost? _host;

    /// <summary>
    /// Hosts go on <paramref name="owner"/> and open the scene <paramref name="entryScene"/> names; they block
    /// input through <paramref name="inputGate"/> and hand a restart's failure to <paramref name="restart"/>.
    /// </summary>
    public LauncherSceneHosts(EngineObject owner, Func<string> entryScene, Action<bool> inputGate, Action<Exception> restart)
    {
        _owner = owner;
        _entryScene = entryScene;
        _inputGate = inputGate;
        _restart = restart;
    }

    /// <summary>True when a component under <paramref name="root"/> comes from a hot gameplay assembly.</summary>
    public static bool OwnsGameplayRoot(EngineObject? root)
    {
        if (root == null)
        {
            return false;
        }

        return root.GetComponentsInChildren<Component>(includeInactive: true).Any(c =>
        {
            var name = c.GetType().Assembly.GetName().Name ?? string.Empty;
            return name.StartsWith(GameplayAssemblyPrefix, StringComparison.Ordinal)
                || string.Equals(name, GameplayStableAssembly, StringComparison.Ordinal);
        });
    }

    /// <summary>Destroys the previous host, if any, and builds the one that switches to <paramref name="release"/>.</summary>
    public HotSceneHost Create(HotContentStagedRelease release)
    {
        _host?.Destroy();
        var host = _owner.AddComponent<HotSceneHost>();
        _host = host;
        host.Configure(
            release.Content,
            release.ReleaseRoot,
            _entryScene(),
            done => NuAotUpdaterBridge.BeginRelogDrain(done),
            done => NuAotUpdaterBridge.BeginRelogSave(done),
            NuAotUpdaterBridge.PumpRelogCallbacks,
            _inputGate,
            OwnsGameplayRoot,
            NuIcerikGuncelleme.HotIcerigiEtkinlestir,
            _restart);
        return host;
    }
}
