namespace Zavo.Integration.Tests.Launcher;

/// <summary>
/// The launcher owns the process (one instance, the updater bridge, the warm-up, the content facade, the
/// platform and data directory), so its tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
