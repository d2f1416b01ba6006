namespace Zavo.Shell.Tests.Launcher;

/// <summary>The launcher owns the process (one instance, the bridge, the warm-up, the data directory), so its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
