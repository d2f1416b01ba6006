namespace Zavo.Shell.Tests.Launcher;

/// <summary>
/// A running launcher binds itself at the updater bridge, whose state is one per process as gameplay code must
/// reach it from any thread, and it reads the engine's process-wide data directory and platform and the legacy
/// updater's static state; its tests also listen to the process's log. So they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
