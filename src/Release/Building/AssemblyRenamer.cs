using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;

namespace Zavo.Release.Building;

/// <summary>
/// Gives a built gameplay assembly another simple name and module version id, leaving its code as it is, so an
/// older release's code can go out again under a later sequence (whose versioned name it must carry) and load
/// beside the copy a client may still hold.
/// </summary>
/// <remarks>
/// The metadata string heap cannot grow in place, so the new name is written over the module name's string
/// (the assembly name plus ".dll", four bytes longer than the old name) and both the module and the assembly
/// row point at it. Nothing reads the module name of an assembly loaded from bytes. The module version id is
/// overwritten in the GUID heap with one derived from the old id and the new name.
/// </remarks>
public static class AssemblyRenamer
{
    /// <summary>A copy of <paramref name="image"/> named <paramref name="newName"/> with a new module version id.</summary>
    /// <exception cref="ArgumentException">The image is no assembly, or the new name does not fit where the module name stood.</exception>
    public static byte[] Rename(byte[] image, string newName)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        var copy = (byte[])image.Clone();
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            var reader = pe.GetMetadataReader();
            var metadataStart = pe.PEHeaders.MetadataStartOffset;
            var stringHeap = metadataStart + reader.GetHeapMetadataOffset(HeapIndex.String);
            var module = reader.GetModuleDefinition();
            var slot = MetadataTokens.GetHeapOffset(module.Name);
            var slotLength = Encoding.UTF8.GetByteCount(reader.GetString(module.Name));
            var name = Encoding.UTF8.GetBytes(newName);
            if (name.Length > slotLength || SharedWithin(reader, slot, slot + name.Length + 1))
            {
                throw new ArgumentException($"The assembly's metadata has no room for the name '{newName}'.", nameof(newName));
            }

            name.CopyTo(copy, stringHeap + slot);
            copy[stringHeap + slot + name.Length] = 0;

            // Row sizes tell the index widths: module = 2 + s + 3g and assembly = 16 + b + 2s, with s, g, b each 2 or 4.
            var moduleRow = metadataStart + reader.GetTableMetadataOffset(TableIndex.Module);
            var (stringIndex, guidIndex) = (reader.GetTableRowSize(TableIndex.Module) - 2) switch
            {
                8 => (2, 2),
                10 => (4, 2),
                14 => (2, 4),
                16 => (4, 4),
                _ => throw new ArgumentException("The assembly's module table has an unknown layout.", nameof(image)),
            };
            var blobIndex = reader.GetTableRowSize(TableIndex.Assembly) - 16 - (2 * stringIndex);
            var assemblyRow = metadataStart + reader.GetTableMetadataOffset(TableIndex.Assembly);
            WriteIndex(copy, assemblyRow + 16 + blobIndex, stringIndex, slot);

            var mvidIndex = ReadIndex(copy, moduleRow + 2 + stringIndex, guidIndex);
            var guidHeap = metadataStart + reader.GetHeapMetadataOffset(HeapIndex.Guid);
            var mvid = reader.GetGuid(module.Mvid).ToByteArray();
            var derived = SHA256.HashData([.. mvid, .. name]).AsSpan(0, 16);
            derived.CopyTo(copy.AsSpan(guidHeap + ((mvidIndex - 1) * 16)));
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            throw new ArgumentException("The file is not a managed assembly.", nameof(image), ex);
        }

        return copy;
    }

    /// <summary>Whether any string but the one at <paramref name="from"/> overlaps the bytes [from, to): the heap shares string tails.</summary>
    private static bool SharedWithin(MetadataReader reader, int from, int to)
    {
        IEnumerable<StringHandle> names =
        [
            .. reader.TypeDefinitions.Select(reader.GetTypeDefinition).SelectMany(t => new[] { t.Name, t.Namespace }),
            .. reader.TypeReferences.Select(reader.GetTypeReference).SelectMany(t => new[] { t.Name, t.Namespace }),
            .. reader.MethodDefinitions.Select(h => reader.GetMethodDefinition(h).Name),
            .. reader.MethodDefinitions.SelectMany(h => reader.GetMethodDefinition(h).GetParameters()).Select(h => reader.GetParameter(h).Name),
            .. reader.MethodDefinitions.Select(h => reader.GetMethodDefinition(h).GetImport().Name),
            .. reader.FieldDefinitions.Select(h => reader.GetFieldDefinition(h).Name),
            .. reader.MemberReferences.Select(h => reader.GetMemberReference(h).Name),
            .. reader.PropertyDefinitions.Select(h => reader.GetPropertyDefinition(h).Name),
            .. reader.EventDefinitions.Select(h => reader.GetEventDefinition(h).Name),
            .. reader.AssemblyReferences.Select(reader.GetAssemblyReference).SelectMany(a => new[] { a.Name, a.Culture }),
            .. Enumerable.Range(1, reader.GetTableRowCount(TableIndex.ModuleRef)).Select(i => reader.GetModuleReference(MetadataTokens.ModuleReferenceHandle(i)).Name),
            .. Enumerable.Range(1, reader.GetTableRowCount(TableIndex.GenericParam)).Select(i => reader.GetGenericParameter(MetadataTokens.GenericParameterHandle(i)).Name),
            .. reader.ManifestResources.Select(h => reader.GetManifestResource(h).Name),
            .. reader.ExportedTypes.Select(reader.GetExportedType).SelectMany(t => new[] { t.Name, t.Namespace }),
            .. reader.AssemblyFiles.Select(h => reader.GetAssemblyFile(h).Name),
            reader.GetAssemblyDefinition().Name,
            reader.GetAssemblyDefinition().Culture,
        ];
        return names.Where(h => !h.IsNil && MetadataTokens.GetHeapOffset(h) != from).Any(h =>
        {
            var offset = MetadataTokens.GetHeapOffset(h);
            return offset < to && offset + Encoding.UTF8.GetByteCount(reader.GetString(h)) >= from;
        });
    }

    private static int ReadIndex(byte[] bytes, int at, int width) =>
        width == 2 ? BitConverter.ToUInt16(bytes, at) : BitConverter.ToInt32(bytes, at);

    private static void WriteIndex(byte[] bytes, int at, int width, int value)
    {
        if (width == 2)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), (ushort)value);
        }
        else
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), value);
        }
    }
}
