using System.Reflection;
using Zavo.Engine.Core;

namespace Zavo.Engine.Scenes;

/// <summary>Finds component types by full name in every assembly loaded into the process.</summary>
public static class ComponentTypes
{
    // Types found so far, until the next assembly loads: every scene and template copy names its types again,
    // and searching every loaded assembly for each of them costs more than the rest of building an object.
    // A search that overlapped a load keeps its answer out, since the new assembly may hold a newer type.
    private static readonly Dictionary<string, Type> Found = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static int _generation;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate)
            {
                _generation++;
                Found.Clear();
            }
        };
    }

    /// <summary>
    /// The component type named <paramref name="fullName"/>. Assemblies are searched from the latest
    /// loaded to the first, so a newer release's type wins over an older one of the same name.
    /// </summary>
    /// <exception cref="InvalidDataException">No loaded assembly has the type, or it is not a concrete component with a public parameterless constructor.</exception>
    public static Type Find(string fullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        int generation;
        lock (Gate)
        {
            if (Found.TryGetValue(fullName, out var known))
            {
                return known;
            }

            generation = _generation;
        }

        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            var type = Lookup(assemblies[i], fullName);
            if (type == null)
            {
                continue;
            }

            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            {
                throw new InvalidDataException(
                    $"Scene component type '{fullName}' is not a concrete component with a public parameterless constructor.");
            }

            lock (Gate)
            {
                if (generation == _generation)
                {
                    Found[fullName] = type;
                }
            }

            return type;
        }

        throw new InvalidDataException($"Scene component type '{fullName}' was not found in any loaded assembly.");
    }

    private static Type? Lookup(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // An assembly whose own references cannot be resolved cannot hold the type we want.
            return null;
        }
    }
}
