namespace Zavo.Architecture.Tests;

/// <summary>One type of an assembly using another type, in a signature, an attribute or a method body.</summary>
public readonly record struct TypeDependency(TypeReference From, TypeReference To)
{
    public override string ToString() => From.FullName + " -> " + To;
}
