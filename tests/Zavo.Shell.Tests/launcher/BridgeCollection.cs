namespace Zavo.Shell.Tests.Launcher;

/// <summary>Tests that share the updater bridge's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeCollection
{
    public const string Name = "Updater bridge state";
}
