namespace Zavo.Shell.Tests.Transfer;

/// <summary>Tests that change the engine's data directory or listen to its log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoragePreferenceCollection
{
    public const string Name = "Storage gate process state";
}
