namespace Zavo.Shell.Tests.Launcher;

/// <summary>Tests that share the metadata warm-up's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WarmupCollection
{
    public const string Name = "Metadata warm-up state";
}
