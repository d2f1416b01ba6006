/*
 * Checks that compiling or preparing an assembly's code ahead of use leaves that code unrun. Each
 * test compiles C# source at run time through SourceAssembly, loads the bytes and hands the
 * assembly to CodeWarmUp. Code in the compiled types writes to an AppDomain data slot named after
 * the assembly, so an empty slot afterwards shows that neither a type initialiser nor a
 * constructor or method ran.
 */
using System.Reflection;
using Zavo.Engine.Platform;
using Zavo.Engine.Tests.Core;

namespace Zavo.Engine.Tests.Platform;

public sealed class CodeWarmUpTests
{
    [Fact]
    public void CompilesEveryMethodWithABodyWithoutRunningAnyOfIt()
    {
        // The fresh GUID keeps slot, namespace and assembly apart from those of other tests in the
        // process; the letters in front make it a valid C# name.
        var name = "Warm" + Guid.NewGuid().ToString("N");
        var assembly = Assembly.Load(SourceAssembly.Compile(name, $$"""
            namespace {{name}};
            public static class Trap
            {
                static Trap() => System.AppDomain.CurrentDomain.SetData("{{name}}", "type initialised");
                public static void Spring() => System.AppDomain.CurrentDomain.SetData("{{name}}", "ran");
            }
            public abstract class Shape
            {
                public abstract double Area();
                public T Echo<T>(T value) => value;
            }
            public sealed class Square : Shape
            {
                public double Side { get; set; }
                public override double Area() => Side * Side;
            }
            public sealed class Box<T>
            {
                public T? Item { get; set; }
            }
            public delegate void Notify();
            """));

        // The open generic Box and the delegate Notify add nothing to the count: 2 + 1 + 4 = 7.
        var compiled = CodeWarmUp.Compile(assembly);

        // Trap: cctor and Spring; Shape: ctor (abstract and generic methods are left); Square: ctor, Area, get/set Side.
        Assert.Equal(7, compiled);
        Assert.Null(AppDomain.CurrentDomain.GetData(name));
    }

    // Component types of every shape a game may write: none of their code runs, and none of them stops the rest.
    [Fact]
    public void PreparesComponentTypesWithoutRunningThem()
    {
        var name = "Warm" + Guid.NewGuid().ToString("N");
        var assembly = Assembly.Load(SourceAssembly.Compile(name, $$"""
            namespace {{name}};
            public class Trapped : Zavo.Engine.Core.Component
            {
                static Trapped() => System.AppDomain.CurrentDomain.SetData("{{name}}", "type initialised");
                public Trapped() => System.AppDomain.CurrentDomain.SetData("{{name}}", "constructed");
                public int Speed;
                public string? Label { get; set; }
                public System.Action? Callback;
                public int this[int index] { get => index; set { } }
            }
            public sealed class Hiding : Trapped
            {
                public new long Speed;
            }
            public abstract class Base : Zavo.Engine.Core.Component
            {
                public float Weight;
            }
            """));

        var compiled = CodeWarmUp.Prepare(assembly);

        // Compile runs second and must still count what Prepare counted; the check of the slot
        // below then covers both calls.
        Assert.Equal(CodeWarmUp.Compile(assembly), compiled);
        Assert.Null(AppDomain.CurrentDomain.GetData(name));
    }
}
