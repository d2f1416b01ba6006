/*
 * Checks the dependency reader against this test assembly itself, whose FixtureUser names each
 * fixture type in a different way. Self is read once from the assembly's file on disk, and UsesOf
 * filters its dependencies by the using type. The tests cover uses that must be found, the naming
 * of foreign types, and a type that must show no use of its own assembly.
 */
using Zavo.Architecture.Tests.Fixture;

namespace Zavo.Architecture.Tests;

/// <summary>The reader sees a type wherever code can name it, so a rule cannot pass because a use went unseen.</summary>
public sealed class AssemblyDependencyReaderTests
{
    private static readonly AssemblyDependencies Self =
        AssemblyDependencyReader.Read(typeof(AssemblyDependencyReaderTests).Assembly.Location);

    [Theory]
    [InlineData(nameof(UsedAsBase))]
    [InlineData(nameof(IUsedAsInterface))]
    [InlineData(nameof(UsedInField))]
    [InlineData(nameof(UsedAsParameter))]
    [InlineData(nameof(UsedAsReturn))]
    [InlineData(nameof(UsedInTypeTest))]
    [InlineData(nameof(UsedByStaticCall))]
    [InlineData(nameof(UsedInClosure))]
    [InlineData(nameof(UsedInIterator))]
    [InlineData(nameof(UsedAsAttribute))]
    [InlineData(nameof(UsedAsGenericArgument))]
    [InlineData(nameof(UsedInCatch))]
    [InlineData(nameof(UsedByConstant))]
    public void SeesEveryKindOfUse(string used) =>
        Assert.Contains(UsesOf(nameof(FixtureUser)), type => type == Fixture(used));

    [Fact]
    public void NamesOtherAssembliesTypesByTheirAssembly()
    {
        // Metadata names carry the number of type parameters after a backtick, so Stack<int>
        // appears as Stack`1.
        Assert.Contains(UsesOf(nameof(FixtureUser)), type => type == new TypeReference("System.Collections", "System.Collections.Generic", "Stack`1"));
        Assert.Contains("System.Collections", Self.References);
    }

    /// <summary>
    /// UsedInField has an empty body, so only types of other assemblies, such as its base class,
    /// may appear.
    /// </summary>
    [Fact]
    public void SeesNoUseThatIsNotThere() =>
        Assert.DoesNotContain(UsesOf(nameof(UsedInField)), type => type.Assembly == Self.Name);

    private static TypeReference Fixture(string name) => new(Self.Name, typeof(FixtureUser).Namespace!, name);

    private static List<TypeReference> UsesOf(string name) =>
        Self.Dependencies.Where(dependency => dependency.From == Fixture(name)).Select(dependency => dependency.To).ToList();
}
