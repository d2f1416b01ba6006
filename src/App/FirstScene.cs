using Zavo.Engine.Core;
using Zavo.Engine.Ui;
using Zavo.Shell.Launcher;

namespace Zavo.App;

/// <summary>The application's first scene: a camera behind the game and the launcher that brings the game in.</summary>
public static class FirstScene
{
    /// <summary>Name of the launcher's object.</summary>
    public const string LauncherObjectName = NuRodUvizuvav.ObjectName;

    /// <summary>
    /// Builds the scene in <paramref name="world"/> and returns the launcher, handed <paramref name="services"/>;
    /// its start-up runs on the next frame.
    /// </summary>
    public static NuRodUvizuvav Build(World world, ShellServices services)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        world.CreateObject("Camera").AddComponent<WorldCamera>().Background = new UiColor(0.04f, 0.03f, 0.02f);
        return NuRodUvizuvav.Create(world, services);
    }
}
