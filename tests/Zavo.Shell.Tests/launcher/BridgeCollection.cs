namespace Zavo.Shell.Tests.Launcher;

/// <summary>
/// The updater bridge's state is one per process (gameplay code reaches it from any thread, with no world at hand),
/// and the content facade tells gameplay code through it, so the tests of both run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeCollection
{
    public const string Name = "Updater bridge state";
}
