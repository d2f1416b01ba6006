namespace Zavo.Integration.Tests.Legacy;

/// <summary>
/// Tests that share the updater's, the content facade's and the bridge's process-wide state, the persistent data
/// folder and the content stamp cache run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LegacyUpdaterCollection
{
    public const string Name = "Legacy content updater state";
}
