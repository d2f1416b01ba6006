namespace Zavo.Architecture.Tests;

/// <summary>Holds each of the project's assemblies to the assemblies of the project it may reference.</summary>
public sealed class AssemblyDependencyTests
{
    // A program may also reference what the assemblies it builds on reference: their types appear in its calls.
    [Theory]
    [InlineData("Zavo.Engine.dll")]
    [InlineData("Zavo.Engine.Desktop.dll", "Zavo.Engine")]
    [InlineData("Zavo.Shell.dll", "Zavo.Engine")]
    [InlineData("Zavo.Release.dll", "Zavo.Shell", "Zavo.Engine")]
    [InlineData("zavo.dll", "Zavo.Shell", "Zavo.Engine.Desktop", "Zavo.Engine")]
    [InlineData("Zavo.Gameplay.dll", "Zavo.Shell", "Zavo.Engine")]
    public void ReferencesOnlyTheProjectsBelowIt(string fileName, params string[] allowed) =>
        AssertReferencesOnly(fileName, allowed);

    /// <summary>Fails naming every project assembly <paramref name="fileName"/> references beyond <paramref name="allowed"/>, with the uses that need it.</summary>
    internal static void AssertReferencesOnly(string fileName, params string[] allowed)
    {
        var assembly = BuiltAssemblies.Get(fileName);
        var against = assembly.References
            .Where(BuiltAssemblies.ProjectAssemblyNames.Contains)
            .Except(allowed, StringComparer.Ordinal)
            .Select(reference => assembly.Name + " references " + reference + ", used by:\n  " + string.Join("\n  ",
                assembly.Dependencies
                    .Where(dependency => dependency.To.Assembly == reference)
                    .Select(dependency => dependency.ToString())
                    .Order(StringComparer.Ordinal)
                    .Take(20)))
            .ToList();
        Assert.True(against.Count == 0, string.Join("\n", against));
    }
}
