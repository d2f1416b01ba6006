using System.Reflection;
using Zavo.Engine.Platform;
using Zavo.Engine.Tests.Core;

namespace Zavo.Engine.Tests.Platform;

public sealed class CodeWarmUpTests
{
    [Fact]
    public void CompilesEveryMethodWithABodyWithoutRunningAnyOfIt()
    {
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

        var compiled = CodeWarmUp.Compile(assembly);

        // Trap: cctor and Spring; Shape: ctor (abstract and generic methods are left); Square: ctor, Area, get/set Side.
        Assert.Equal(7, compiled);
        Assert.Null(AppDomain.CurrentDomain.GetData(name));
    }
}
