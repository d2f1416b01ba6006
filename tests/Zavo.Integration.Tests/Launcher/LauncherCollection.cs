namespace Zavo.Integration.Tests.Launcher;

/// <summary>
/// A running launcher binds itself at the updater bridge (one per process, reachable from any thread), fills the
/// content facade, and reads the engine's process-wide platform and data directory; the tests also listen to the
/// process's log. So they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
