using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Saving;
using Zavo.Gameplay.Session;
using Zavo.Gameplay.Town;
using Zavo.Shell.Activation;
using Zavo.Shell.Launcher;

namespace Zavo.Gameplay.Hot;

/// <summary>
/// The entry module of the town game's releases. Nothing touches the world or the bridge before
/// <see cref="ActivateSubsystems"/>, because the release being replaced still runs until then; from
/// there the module owns the bridge binding and a persistent root that carries the play session.
/// </summary>
public sealed class Module : IHotGameplayModule
{
    /// <summary>The release contract this code is built for.</summary>
    public const int Contract = 1;

    private TownSession? _session;
    private IDisposable? _binding;
    private EngineObject? _runtimeRoot;
    private bool _disposed;

    public int ContractVersion => Contract;

    /// <summary>The play session, once the module was initialised.</summary>
    public TownSession Session => _session ?? throw new InvalidOperationException("The module has not been initialised.");

    public void Initialize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var callbacks = new CallbackQueue();
        _session = new TownSession(new CharacterStore(Application.PersistentDataPath, callbacks), callbacks);

        // The shell compiles the release's code before the switch; the game's own files are read through
        // serializers only it knows, so it sets those up itself, on a worker.
        _ = Task.Run(GameJson.WarmUp);
    }

    /// <summary>
    /// Takes up the character the replaced release saved, puts the session's root in the
    /// persistent-objects scene and binds the game to the updater bridge.
    /// </summary>
    public void ActivateSubsystems()
    {
        var session = Session;
        session.Start();
        var world = World.Current;
        _runtimeRoot = world.CreateObject(GameplayRuntime.ObjectName);
        _runtimeRoot.AddComponent<GameplayRuntime>().Session = session;
        world.Scenes.MoveToPersistent(_runtimeRoot);
        _binding = NuAotUpdaterBridge.Bind(
            session.DropCachedData,
            session.DropCachedData,
            GameplayActionValidator.Validate,
            session.Drain,
            session.Save,
            session.Callbacks.RunPending);
    }

    /// <exception cref="InvalidOperationException">The entry scene holds no town map.</exception>
    public void AfterSceneLoaded()
    {
        var map = TownMap.Find(World.Current) ?? throw new InvalidOperationException("The entry scene holds no town map.");
        Session.Tell("Hoş geldin, " + Session.Character.Name + "! " + map.Town!.Name + " seni bekliyordu.");
    }

    /// <summary>Stops play so no new save starts; the shell has already drained and saved. A code change always means a fresh login.</summary>
    public HotGameplayLoginMode PrepareShutdown(bool codeVersionChanged, bool saveAcknowledged, bool pendingWorkCompleted)
    {
        Session.Stop();
        return HotGameplayLoginMode.NormalLogin;
    }

    public void CompleteShutdown() => Release();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Release();
    }

    // Unbinding first keeps a late bridge call from reaching a session whose root is going away.
    private void Release()
    {
        _session?.Stop();
        _binding?.Dispose();
        _binding = null;
        if (_runtimeRoot is { IsDestroyed: false, IsDestroyPending: false } root)
        {
            root.Destroy();
        }

        _runtimeRoot = null;
    }
}
