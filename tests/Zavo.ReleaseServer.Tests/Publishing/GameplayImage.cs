using System.Reflection;
using System.Reflection.Emit;
using Zavo.Shell.Code;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>Real gameplay assembly images under a release's versioned name, made with the runtime's own emitter.</summary>
internal static class GameplayImage
{
    /// <summary>An assembly "Zavo.Gameplay.R&lt;sequence&gt;" holding its entry type and <paramref name="paddingBytes"/> of data, so it can be large.</summary>
    public static byte[] Build(long sequence, int paddingBytes)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(HotModuleLoader.VersionedAssemblyName(sequence)), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(HotModuleLoader.VersionedAssemblyName(sequence) + ".dll");
        var type = module.DefineType("Zavo.Gameplay.Hot.Module", TypeAttributes.Public | TypeAttributes.Sealed);
        var padding = new byte[paddingBytes];
        new Random((int)sequence).NextBytes(padding);
        module.DefineInitializedData("Padding", padding, FieldAttributes.Public | FieldAttributes.Static);
        type.CreateType();
        module.CreateGlobalFunctions();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
