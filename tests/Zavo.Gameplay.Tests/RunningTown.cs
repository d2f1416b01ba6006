using Zavo.Engine.Core;
using Zavo.Engine.Input;
using Zavo.Engine.Platform;
using Zavo.Gameplay.Hot;
using Zavo.Gameplay.Session;
using Zavo.Gameplay.Town;
using Zavo.Shell.Legacy;

namespace Zavo.Gameplay.Tests;

/// <summary>
/// The town game started in a headless world the way an activation starts it: content adopted into
/// the facade, module initialised, subsystems activated, entry scene loaded from its bundle, then
/// told the scene is loaded. The character file lives in the root's "data" directory.
/// </summary>
internal sealed class RunningTown : IDisposable
{
    private RunningTown(World world, Module module, PublishedContent content)
    {
        World = world;
        Module = module;
        Content = content;
    }

    public World World { get; }

    public Module Module { get; }

    public PublishedContent Content { get; }

    public TownSession Session => Module.Session;

    public PlayerMover Player => World.FindComponents<PlayerMover>(includeInactive: false).Single();

    public TownMap Map => TownMap.Find(World)!;

    public static RunningTown Start(string root, string folder = "R1", string release = "r1")
    {
        Application.PersistentDataPath = Path.Combine(root, "data");
        var content = PublishedContent.Write(folder, release, Path.Combine(root, "releases"));
        var world = new World(Path.Combine(root, "builtin"));
        world.Failed += failure => throw new Xunit.Sdk.XunitException("engine failure: " + failure);
        world.ResourceSource = NuIcerik.ResourceSource;
        content.Activate(world);
        var module = new Module();
        module.Initialize();
        module.ActivateSubsystems();
        var load = world.Scenes.LoadAsync(NuIcerik.SahneYolu("town")) ?? throw new InvalidOperationException("the town scene is not in an open bundle");
        Assert.True(world.RunUntil(() => load.IsDone, 500), "the town scene did not load");
        Assert.Null(load.Failure);
        module.AfterSceneLoaded();
        world.RunFrame();
        return new RunningTown(world, module, content);
    }

    /// <summary>Presses and releases <paramref name="key"/> within one frame.</summary>
    public void Press(Key key)
    {
        var keyboard = Keyboard.Of(World);
        keyboard.SetFrame([key], [key]);
        World.RunFrame();
        keyboard.SetFrame([], []);
    }

    public void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Press(key);
        }
    }

    public void Dispose()
    {
        Module.Dispose();
        World.RunFrame();
        NuIcerik.Sifirla();
    }
}
