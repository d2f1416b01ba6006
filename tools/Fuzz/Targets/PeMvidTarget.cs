/*
 * Fuzzes the reader that takes a module identifier from PE bytes. Run accepts either a non-zero
 * identifier or an InvalidDataException, and lets everything else escape. Seeds builds its two
 * starting images in memory with TinyAssembly, so no compiled library has to be kept on disk.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Zavo.Shell.Code;

namespace Zavo.Fuzz.Targets;

/// <summary>The PE metadata reader over raw image bytes; every refusal must be an integrity failure.</summary>
public sealed class PeMvidTarget : IFuzzTarget
{
    public const string TargetName = "pe-mvid";

    public string Name => TargetName;

    public string Description => "PeMetadataMvidReader.Read over a PE image";

    public void Run(ReadOnlySpan<byte> input)
    {
        try
        {
            if (PeMetadataMvidReader.Read(input.ToArray()) == Guid.Empty)
            {
                // Thrown inside the try, so this exception type must not derive from
                // InvalidDataException, or the catch below would swallow the finding.
                throw new FuzzFindingException("the reader returned the all-zero identifier");
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        yield return new("pe32.dll", TinyAssembly(wide: false));
        yield return new("pe32plus.dll", TinyAssembly(wide: true));
    }

    /// <summary>A one-type library in the 32-bit or the 64-bit optional-header form.</summary>
    public static byte[] TinyAssembly(bool wide)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Zavo.Fuzz.Seed"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("Zavo.Fuzz.Seed.dll");
        // CreateType has to finish the type before GenerateMetadata runs on the assembly.
        module.DefineType("Zavo.Fuzz.Seed.Module", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        var metadata = assembly.GenerateMetadata(out var il, out var fieldData);
        // The machine decides the optional-header form: Amd64 gives PE32+ and I386 gives PE32, so
        // the reader meets both layouts.
        var header = new PEHeaderBuilder(machine: wide ? Machine.Amd64 : Machine.I386, imageCharacteristics: Characteristics.Dll | Characteristics.ExecutableImage);
        var image = new ManagedPEBuilder(header, new MetadataRootBuilder(metadata), il, fieldData);
        var blob = new BlobBuilder();
        image.Serialize(blob);
        return blob.ToArray();
    }
}
