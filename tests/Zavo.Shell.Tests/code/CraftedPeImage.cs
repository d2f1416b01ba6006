/*
 * Lays out a small .NET assembly in memory and remembers where its parts begin, so that tests can
 * damage chosen fields. Build works from the inside out: table stream, metadata root with its
 * streams, then the PE headers and the section that holds the CLI header and metadata. The
 * resulting object exposes file offsets, which a test passes to With16 or With32 to get an altered
 * copy. The stored image itself stays unchanged, so one instance can serve many cases.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zavo.Shell.Tests.Code;

/// <summary>A minimal, hand-laid assembly image whose every header field a test can reach by offset.</summary>
internal sealed class CraftedPeImage
{
    /// <summary>
    /// An address in the loaded image, not a file offset; the section table maps it to the start of
    /// the .text data.
    /// </summary>
    public const uint TextRva = 0x2000;
    public const int CliHeaderSize = 72;

    private const int PeOffset = 64;
    private const int FileAlignment = 0x200;
    private const string Version = "v4.0.30319";

    /// <summary>
    /// Not handed out directly: the public methods return clones, so a change made for one case
    /// cannot reach another.
    /// </summary>
    private readonly byte[] _image;

    private CraftedPeImage(byte[] image)
    {
        _image = image;
    }

    public bool Pe32Plus { get; private init; }

    public int OptionalHeader => PeOffset + 24;

    /// <summary>
    /// The data directories take 16 entries of 8 bytes, hence 128; the total is 224 for PE32 and
    /// 240 for PE32+.
    /// </summary>
    public int OptionalHeaderSize => Directories + 128;

    public int Directories => Pe32Plus ? 112 : 96;

    /// <summary>
    /// The CLI header is directory entry 14, and 14 * 8 = 112. In a PE32 image this gives 88 + 96 +
    /// 112 = 296.
    /// </summary>
    public int CliDirectory => OptionalHeader + Directories + 112;

    public int SectionTable => OptionalHeader + OptionalHeaderSize;

    public int Cli { get; private init; }

    public int Metadata { get; private init; }

    public int MetadataSize { get; private init; }

    /// <summary>File offset of each stream header, in stream order.</summary>
    public IReadOnlyList<int> StreamHeaders { get; private init; } = [];

    /// <summary>
    /// Is -1 when no table stream was requested, as is ModuleRow; using that as an offset makes the
    /// write helpers throw.
    /// </summary>
    public int TableStream { get; private init; }

    public int ModuleRow { get; private init; }

    /// <summary>A well-formed image with a Module and a TypeDef table, the given streams and the MVID as the first GUID heap entry.</summary>
    public static CraftedPeImage Build(
        bool pe32Plus = false,
        int sectionCount = 1,
        string[]? streams = null,
        bool wideGuidIndex = false,
        uint mvidIndex = 1,
        byte[]? mvid = null)
    {
        streams ??= ["#~", "#Strings", "#GUID"];
        mvid ??= [0x00, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77, 0x88, 0x99, 0xAA, 0xBB, 0xCC, 0xDD, 0xEE, 0xFF];
        var guidIndexWidth = wideGuidIndex ? 4 : 2;

        // Table stream: header, Module and TypeDef present with one row each, then the Module row.
        var tables = new byte[24 + 8 + 2 + 2 + (3 * guidIndexWidth)];
        tables[4] = 2;
        // This flag sets the GUID index width for readers, so it must agree with guidIndexWidth,
        // which sized the row.
        tables[6] = (byte)(wideGuidIndex ? 2 : 0);
        tables[7] = 1;
        // Bits 0 and 2 mark Module and TypeDef as present; their row counts follow in the same
        // order at 24 and 28.
        BinaryPrimitives.WriteUInt64LittleEndian(tables.AsSpan(8), 0b101);
        BinaryPrimitives.WriteUInt32LittleEndian(tables.AsSpan(24), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(tables.AsSpan(28), 1);
        // The Module row starts at 32, and its generation and name columns take two bytes each,
        // which puts the MVID index at 36.
        var mvidColumn = tables.AsSpan(32 + 2 + 2);
        if (wideGuidIndex)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(mvidColumn, mvidIndex);
        }
        else
        {
            // A narrow index keeps just the low 16 bits of mvidIndex.
            BinaryPrimitives.WriteUInt16LittleEndian(mvidColumn, (ushort)mvidIndex);
        }

        // Both table stream names map to the same array instance, which the reference comparison
        // further down relies on. Names not listed here get four zero bytes.
        var contents = streams.Select(name => name switch
        {
            "#~" or "#-" => tables,
            "#GUID" => mvid,
            _ => new byte[4],
        }).ToArray();

        // With the default streams this is 16 + 12 + 4 + (12 + 20 + 16) = 80, the offset of the
        // first stream's data. It must match the steps by which the loop below advances header, or
        // headers and data would overlap.
        var headersLength = 16 + Align(Version.Length + 1, 4) + 4
            + streams.Sum(name => 8 + Align(Encoding.ASCII.GetByteCount(name) + 1, 4));
        var metadataLength = headersLength + contents.Sum(c => Align(c.Length, 4));
        var metadata = new byte[metadataLength];
        W32(metadata, 0, 0x424A5342);
        W16(metadata, 4, 1);
        W16(metadata, 6, 1);
        W32(metadata, 12, (uint)Align(Version.Length + 1, 4));
        Encoding.ASCII.GetBytes(Version).CopyTo(metadata, 16);
        var header = 16 + Align(Version.Length + 1, 4);
        W16(metadata, header + 2, (ushort)streams.Length);
        header += 4;

        var headerOffsets = new List<int>();
        var dataOffset = headersLength;
        var tableOffset = -1;
        for (var i = 0; i < streams.Length; i++)
        {
            headerOffsets.Add(header);
            W32(metadata, header, (uint)dataOffset);
            // Records the unpadded length, while the data offset advances by the padded one; the
            // default tables are 42 bytes long but occupy 44.
            W32(metadata, header + 4, (uint)contents[i].Length);
            var name = Encoding.ASCII.GetBytes(streams[i]);
            name.CopyTo(metadata, header + 8);
            header += 8 + Align(name.Length + 1, 4);
            contents[i].CopyTo(metadata, dataOffset);
            // If the table stream is listed twice, the first one supplies the recorded offset.
            if (tableOffset < 0 && contents[i] == tables)
            {
                tableOffset = dataOffset;
            }

            dataOffset += Align(contents[i].Length, 4);
        }

        // Repeats the sums behind the instance properties, because no instance exists yet; both
        // must change together.
        var optionalHeaderSize = (pe32Plus ? 112 : 96) + 128;
        var sectionTable = PeOffset + 24 + optionalHeaderSize;
        // For one PE32 section, 312 + 40 = 352 rounds up to 512. More sections can push the data
        // further back, so tests should use the offsets reported by the instance.
        var textPointer = Align(sectionTable + (sectionCount * 40), FileAlignment);
        var textLength = CliHeaderSize + metadata.Length;
        var image = new byte[textPointer + Align(textLength, FileAlignment)];

        W16(image, 0, 0x5A4D);
        W32(image, 60, PeOffset);
        W32(image, PeOffset, 0x00004550);
        W16(image, PeOffset + 4, (ushort)(pe32Plus ? 0x8664 : 0x14C));
        W16(image, PeOffset + 6, (ushort)sectionCount);
        W16(image, PeOffset + 20, (ushort)optionalHeaderSize);
        var optional = PeOffset + 24;
        var directories = pe32Plus ? 112 : 96;
        W16(image, optional, (ushort)(pe32Plus ? 0x20B : 0x10B));
        W32(image, optional + directories - 4, 16);
        W32(image, optional + directories + 112, TextRva);
        W32(image, optional + directories + 116, CliHeaderSize);

        // The virtual size is the exact content length and the raw size the file-aligned one: 216
        // and 512 for the default image.
        WriteSection(image, sectionTable, ".text", (uint)textLength, TextRva, (uint)Align(textLength, FileAlignment), (uint)textPointer);
        for (var i = 1; i < sectionCount; i++)
        {
            // Further sections lie far away in the address space and cover nothing the reader looks up.
            WriteSection(image, sectionTable + (i * 40), ".pad", 0x1000, (uint)(0x100000 + (i * 0x1000)), 0, 0);
        }

        W32(image, textPointer, CliHeaderSize);
        W16(image, textPointer + 4, 2);
        W16(image, textPointer + 6, 5);
        // The metadata follows the CLI header directly, both in memory and in the file, so the
        // same 72 bytes are added to TextRva here and to textPointer below.
        W32(image, textPointer + 8, TextRva + CliHeaderSize);
        W32(image, textPointer + 12, (uint)metadata.Length);
        var metadataOffset = textPointer + CliHeaderSize;
        metadata.CopyTo(image, metadataOffset);

        return new CraftedPeImage(image)
        {
            Pe32Plus = pe32Plus,
            Cli = textPointer,
            Metadata = metadataOffset,
            MetadataSize = metadata.Length,
            StreamHeaders = headerOffsets.Select(h => metadataOffset + h).ToArray(),
            TableStream = tableOffset < 0 ? -1 : metadataOffset + tableOffset,
            ModuleRow = tableOffset < 0 ? -1 : metadataOffset + tableOffset + 32,
        };
    }

    public byte[] Bytes() => (byte[])_image.Clone();

    public byte[] With16(int offset, ushort value)
    {
        var copy = Bytes();
        W16(copy, offset, value);
        return copy;
    }

    public byte[] With32(int offset, uint value)
    {
        var copy = Bytes();
        W32(copy, offset, value);
        return copy;
    }

    /// <summary>
    /// Fields are written in the given order, so a later one wins where two overlap.
    /// </summary>
    public byte[] With32(params (int Offset, uint Value)[] fields)
    {
        var copy = Bytes();
        foreach (var (offset, value) in fields)
        {
            W32(copy, offset, value);
        }

        return copy;
    }

    private static void WriteSection(byte[] image, int offset, string name, uint virtualSize, uint virtualAddress, uint rawSize, uint rawPointer)
    {
        Encoding.ASCII.GetBytes(name).CopyTo(image, offset);
        W32(image, offset + 8, virtualSize);
        W32(image, offset + 12, virtualAddress);
        W32(image, offset + 16, rawSize);
        W32(image, offset + 20, rawPointer);
    }

    /// <summary>
    /// Rounds up to a multiple of alignment and leaves exact multiples alone: Align(11, 4) and
    /// Align(12, 4) both give 12.
    /// </summary>
    private static int Align(int value, int alignment) => (value + alignment - 1) / alignment * alignment;

    private static void W16(byte[] data, int offset, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(offset), value);

    private static void W32(byte[] data, int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(offset), value);
}
