namespace Zavo.Shell.Code;

/// <summary>A loaded release assembly, alive for the life of the process, that creates entry modules.</summary>
public interface IHotAssemblyHandle
{
    /// <summary>The loaded assembly's own simple name.</summary>
    string Name { get; }

    /// <summary>The module version identifier read from the verified image.</summary>
    Guid ModuleVersionId { get; }

    /// <summary>Creates a new module from the named entry type; every call gives a new object.</summary>
    IHotModule CreateModule(string entryType);
}
