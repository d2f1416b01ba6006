namespace Zavo.Shell.Tests.Voice;

/// <summary>
/// The voice library's session table is one per process and some tests fill it, so every test
/// that starts sessions runs in this collection, alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RudazedCollection
{
    public const string Name = "rudazed";
}
