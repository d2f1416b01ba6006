namespace Zavo.Architecture.Tests;

/// <summary>A type as seen from a reference: the assembly that defines it, its namespace and its name.</summary>
/// <remarks>Nested types are named by their outermost declaring type: a closure or a state machine belongs to the
/// type that wrote it.</remarks>
public readonly record struct TypeReference(string Assembly, string Namespace, string Name)
{
    public string FullName => Namespace.Length == 0 ? Name : Namespace + "." + Name;

    public override string ToString() => FullName + " [" + Assembly + "]";
}
