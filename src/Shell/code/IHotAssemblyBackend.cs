namespace Zavo.Shell.Code;

/// <summary>Loads verified assembly images into the process; the module loader never loads code itself.</summary>
public interface IHotAssemblyBackend
{
    /// <summary>Loads the image of the request, or returns the handle of the identical image loaded before.</summary>
    IHotAssemblyHandle Load(HotAssemblyLoadRequest request);
}
