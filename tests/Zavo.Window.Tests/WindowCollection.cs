using Zavo.TestSupport;

namespace Zavo.Window.Tests;

/// <summary>The window is process-wide, so every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
