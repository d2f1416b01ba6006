using System.Reflection;

namespace Zavo.Shell.Code;

/// <summary>An assembly loaded by the reflection backend; creates entry modules through their public parameterless constructor.</summary>
internal sealed class ReflectionHotAssemblyHandle : IHotAssemblyHandle
{
    private readonly Assembly _assembly;

    public ReflectionHotAssemblyHandle(Assembly assembly, Guid moduleVersionId)
    {
        _assembly = assembly;
        Name = assembly.GetName().Name ?? string.Empty;
        ModuleVersionId = moduleVersionId;
    }

    public string Name { get; }

    public Guid ModuleVersionId { get; }

    /// <summary>The loaded assembly itself.</summary>
    public Assembly Assembly => _assembly;

    public IHotModule CreateModule(string entryType)
    {
        ArgumentNullException.ThrowIfNull(entryType);
        var type = _assembly.GetType(entryType, throwOnError: false, ignoreCase: false);

        // The entry type is part of the release contract, which asks for a public class.
        if (type is null || !type.IsPublic || type.IsAbstract || !type.IsClass || !typeof(IHotModule).IsAssignableFrom(type))
        {
            throw new InvalidDataException("Hot modül giriş tipi geçersiz: " + entryType);
        }

        var constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidDataException("Hot modül public parametresiz constructor sağlamalı.");

        // A constructor failure arrives wrapped in the invocation failure; the module loader decides what it means.
        return (IHotModule)constructor.Invoke(null);
    }
}
