/*
 * Supplies the dependency reader's tests with known uses: each member of FixtureUser mentions a
 * fixture type declared below it through a different language construct. The code is only compiled
 * and its metadata read, so what matters is the IL it leaves.
 */
using System.Collections;

namespace Zavo.Architecture.Tests.Fixture;

/// <summary>Names each of the fixture's types in one of the ways code can name a type, and nothing else of this assembly.</summary>
[UsedAsAttribute]
public sealed class FixtureUser : UsedAsBase, IUsedAsInterface
{
    private readonly UsedInField? _field = null;

    public UsedAsReturn Make(UsedAsParameter parameter) => new(parameter.ToString() + _field);

    public bool Test(object value) => value is UsedInTypeTest;

    public int Call() => UsedByStaticCall.Value();

    /// <summary>
    /// Capturing seed moves the construction into a nested closure class, so the use is found only
    /// if nested types count towards FixtureUser.
    /// </summary>
    public Func<object> Closure(int seed) => () => new UsedInClosure(seed);

    public IEnumerator Iterator()
    {
        yield return new UsedInIterator();
    }

    public List<UsedAsGenericArgument> Generic() => [];

    public int Constant() => UsedByConstant.Number;

    public Stack<int> Catch()
    {
        try
        {
            return new Stack<int>();
        }
        catch (UsedInCatch)
        {
            return new Stack<int>(1);
        }
    }
}

public class UsedAsBase;

public interface IUsedAsInterface;

public sealed class UsedInField;

public sealed record UsedAsReturn(string Text);

public sealed class UsedAsParameter;

public sealed class UsedInTypeTest;

public static class UsedByStaticCall
{
    public static int Value() => 1;
}

public sealed record UsedInClosure(int Seed);

public sealed class UsedInIterator;

[AttributeUsage(AttributeTargets.Class)]
public sealed class UsedAsAttribute : Attribute;

public sealed class UsedAsGenericArgument;

public sealed class UsedInCatch : Exception;

public static class UsedByConstant
{
    /// <summary>
    /// Must stay a readonly field: a const would be copied into the caller as a plain 2, leaving no
    /// trace of this type.
    /// </summary>
    public static readonly int Number = 2;
}
