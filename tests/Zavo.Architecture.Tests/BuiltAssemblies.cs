using System.Collections.Concurrent;
using System.Reflection;

namespace Zavo.Architecture.Tests;

/// <summary>The project's built assemblies, found by the paths the build wrote into this test assembly, each read once.</summary>
public static class BuiltAssemblies
{
    /// <summary>File names of the assemblies the project builds from src/, which are its own assemblies.</summary>
    public static readonly IReadOnlyList<string> FileNames = typeof(BuiltAssemblies).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(attribute => attribute.Key.EndsWith(".dll", StringComparison.Ordinal))
        .Select(attribute => attribute.Key)
        .ToArray();

    private static readonly ConcurrentDictionary<string, AssemblyDependencies> Read = new(StringComparer.Ordinal);

    /// <summary>The dependencies of the assembly built as <paramref name="fileName"/>.</summary>
    public static AssemblyDependencies Get(string fileName) => Read.GetOrAdd(fileName, name =>
    {
        var path = typeof(BuiltAssemblies).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == name).Value!;
        Assert.True(File.Exists(path), "The build left no " + path + ".");
        return AssemblyDependencyReader.Read(path);
    });

    /// <summary>Assembly names (without ".dll") of the project's own assemblies.</summary>
    public static IReadOnlySet<string> ProjectAssemblyNames { get; } =
        FileNames.Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal)!;
}
