using System.Reflection;
using System.Runtime.CompilerServices;
using Zavo.Engine.Core;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Platform;

/// <summary>
/// Compiles the code of an assembly ahead of its first calls. An assembly loaded while the game runs (a hot
/// release) is new to the process, and each of its methods is compiled the first time it runs; compiled on a
/// worker beforehand, that cost stays off the frames that first call them.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Compiles every method and constructor with a body of every non-generic type in <paramref name="assembly"/>; runs no code of it.</summary>
    /// <returns>The number of methods compiled.</returns>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was signalled; checked between types.</exception>
    public static int Compile(Assembly assembly, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var compiled = 0;
        foreach (var type in assembly.GetTypes())
        {
            cancel.ThrowIfCancellationRequested();
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (HasBody(method))
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
            }
        }

        return compiled;
    }

    /// <summary>
    /// Prepares <paramref name="assembly"/> for its first frames: compiles its code as <see cref="Compile"/> does and
    /// sets up, for each of its component types, what building a scene object of that type needs (its members and
    /// the reading of their values). Runs no code of the assembly.
    /// </summary>
    /// <returns>The number of methods compiled.</returns>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was signalled; checked between types.</exception>
    public static int Prepare(Assembly assembly, CancellationToken cancel = default)
    {
        var compiled = Compile(assembly, cancel);
        foreach (var type in assembly.GetTypes())
        {
            cancel.ThrowIfCancellationRequested();
            if (type is { IsAbstract: false, ContainsGenericParameters: false } && type.IsSubclassOf(typeof(Component)))
            {
                ObjectBuilder.WarmUp(type);
            }
        }

        return compiled;
    }

    // Abstract and runtime-provided methods (delegate invocation, native imports) have no body of their own;
    // generic methods are compiled per instantiation, which is only known at the call.
    private static bool HasBody(MethodBase method) =>
        !method.IsAbstract
        && !method.ContainsGenericParameters
        && (method.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0;
}
