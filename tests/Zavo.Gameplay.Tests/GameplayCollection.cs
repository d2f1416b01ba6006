namespace Zavo.Gameplay.Tests;

/// <summary>Tests that share the updater bridge, the content facade and the data directory (all process-wide) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameplayCollection
{
    public const string Name = "Gameplay process-wide state";
}
