namespace Zavo.Architecture.Tests;

/// <summary>The publisher and the release server reach the client's formats only through the release library.</summary>
public sealed class ReleaseSideDependencyTests
{
    [Theory]
    [InlineData("zavo-publish.dll")]
    [InlineData("zavo-server.dll")]
    public void ReferencesOnlyTheReleaseLibrary(string fileName) =>
        AssemblyDependencyTests.AssertReferencesOnly(fileName, "Zavo.Release");
}
