using System.Collections.Immutable;

namespace Zavo.Architecture.Tests;

/// <summary>What one built assembly depends on: the assemblies it references and each type-to-type use.</summary>
public sealed record AssemblyDependencies(
    string Name,
    ImmutableSortedSet<string> References,
    ImmutableArray<TypeDependency> Dependencies);
