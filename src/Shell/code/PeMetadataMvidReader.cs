/*
 * Walks a .NET assembly's PE image as plain bytes, so the identifier is known without loading any
 * code. Read is the entry point and ReadCore does the walk: DOS header, PE headers, section table,
 * CLI header, metadata root, stream list, Module row, GUID heap. The order matters, because each
 * step takes its offsets from fields the step before has checked. MapRva turns in-memory addresses
 * into file offsets, and the small readers check bounds before they touch the array. No state is
 * kept between calls, and a malformed image ends in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Zavo.Shell.Code;

/// <summary>Reads an assembly's module version identifier straight from its PE image, trusting no offset in it.</summary>
public static class PeMetadataMvidReader
{
    /// <summary>"PE" and two zero bytes.</summary>
    public const uint PeSignature = 0x00004550;

    /// <summary>"BSJB", the signature of the metadata root.</summary>
    public const uint MetadataSignature = 0x424A5342;

    /// <summary>Largest accepted number of sections.</summary>
    public const int MaxSections = 96;

    /// <summary>Largest accepted number of metadata streams.</summary>
    public const int MaxStreams = 64;

    /// <summary>A stream name and its terminating zero byte fit in this many bytes.</summary>
    public const int MaxStreamNameBytes = 32;

    private const ushort DosSignature = 0x5A4D;
    private const int DosHeaderSize = 64;
    private const int DosPeOffsetField = 60;
    private const int PeHeaderSize = 24;
    private const ushort Magic32 = 0x10B;
    private const ushort Magic64 = 0x20B;
    /// <summary>
    /// Offset of the first data directory within the optional header for each format; the 4-byte
    /// count of directories sits just before it.
    /// </summary>
    private const int Directories32 = 96;
    private const int Directories64 = 112;
    private const int CliDirectoryIndex = 14;
    private const int CliDirectoryCount = CliDirectoryIndex + 1;
    private const int DirectorySize = 8;
    private const int SectionHeaderSize = 40;
    /// <summary>
    /// Reaches just past the metadata address at offset 8 and its size at offset 12, the last CLI
    /// header fields used here.
    /// </summary>
    private const int MinCliHeaderSize = 16;
    private const int MinMetadataSize = 20;
    private const int MaxVersionLength = 256;
    private const int TableStreamHeaderSize = 24;
    private const int GuidSize = 16;

    /// <summary>The module version identifier of the assembly image; never the all-zero identifier.</summary>
    public static Guid Read(byte[] image)
    {
        // Stays outside the try: ArgumentNullException is an ArgumentException, so the filter
        // below would turn a null argument into a bad-image error.
        ArgumentNullException.ThrowIfNull(image);
        try
        {
            return ReadCore(image);
        }
        catch (Exception e) when (e is ArgumentException or ArithmeticException or IndexOutOfRangeException)
        {
            // The explicit checks should leave nothing for this; it keeps a slip in them an integrity failure.
            throw new InvalidDataException("Hot assembly PE metadata yapısı geçersiz.", e);
        }
    }

    private static Guid ReadCore(byte[] image)
    {
        Require(image, 0, DosHeaderSize, "DOS başlığı eksik.");
        if (U16(image, 0) != DosSignature)
        {
            throw Bad("DOS imzası geçersiz.");
        }

        // Offsets are held as long, so adding to a 32-bit value read from the image can't wrap
        // round to a small, valid-looking offset.
        long pe = U32(image, DosPeOffsetField);
        Require(image, pe, PeHeaderSize, "PE başlığı dosya dışında.");
        if (U32(image, pe) != PeSignature)
        {
            throw Bad("PE imzası geçersiz.");
        }

        int sections = U16(image, pe + 6);
        int optionalSize = U16(image, pe + 20);
        if (sections is < 1 or > MaxSections)
        {
            throw Bad("PE section sayısı geçersiz.");
        }

        var optional = pe + PeHeaderSize;
        Require(image, optional, optionalSize, "PE optional başlığı dosya dışında.");
        var directories = U16(image, optional) switch
        {
            Magic32 => Directories32,
            Magic64 => Directories64,
            _ => throw Bad("PE optional başlık türü desteklenmiyor."),
        };
        // The directory entries up to index 14 must fit: 96 + 15 * 8 = 216 bytes for the 32-bit
        // format, 112 + 120 = 232 for the 64-bit one.
        if (optionalSize < directories + (CliDirectoryCount * DirectorySize))
        {
            throw Bad("PE CLI data directory eksik.");
        }

        // Room in the header isn't enough; the image must also declare at least 15 directories for
        // entry 14 to count.
        if (U32(image, optional + directories - 4) < CliDirectoryCount)
        {
            throw Bad("PE CLI data directory bildirilmiyor.");
        }

        var cliDirectory = optional + directories + (CliDirectoryIndex * DirectorySize);
        long cliRva = U32(image, cliDirectory);
        long cliSize = U32(image, cliDirectory + 4);
        if (cliRva == 0 || cliSize < MinCliHeaderSize)
        {
            throw Bad("CLI başlığı eksik.");
        }

        // Sections start after the optional header's declared size, which may be larger than the
        // minimum checked above.
        var sectionTable = optional + optionalSize;
        Require(image, sectionTable, (long)sections * SectionHeaderSize, "PE section tablosu dosya dışında.");

        var cli = MapRva(image, sectionTable, sections, cliRva, MinCliHeaderSize);
        long cliHeaderSize = U32(image, cli);
        if (cliHeaderSize < MinCliHeaderSize || cliHeaderSize > cliSize)
        {
            throw Bad("CLI başlık boyutu geçersiz.");
        }

        long metadataRva = U32(image, cli + 8);
        long metadataSize = U32(image, cli + 12);
        if (metadataRva == 0 || metadataSize < MinMetadataSize)
        {
            throw Bad("CLI metadata dizini eksik.");
        }

        // The whole metadata block has to map into one section's file data. Later checks against
        // metadataEnd therefore also keep reads inside the image.
        var metadata = MapRva(image, sectionTable, sections, metadataRva, metadataSize);
        var metadataEnd = metadata + metadataSize;
        if (U32(image, metadata) != MetadataSignature)
        {
            throw Bad("CLI metadata imzası geçersiz.");
        }

        long versionLength = U32(image, metadata + 12);
        if (versionLength is < 1 or > MaxVersionLength)
        {
            throw Bad("CLI metadata sürüm alanı geçersiz.");
        }

        var streamsHeader = Align4(metadata + 16 + versionLength);
        RequireWithin(streamsHeader, 4, metadataEnd, "CLI metadata stream başlığı eksik.");
        int streamCount = U16(image, streamsHeader + 2);
        if (streamCount is < 1 or > MaxStreams)
        {
            throw Bad("CLI metadata stream sayısı geçersiz.");
        }

        StreamInfo? tables = null;
        StreamInfo? guids = null;
        var header = streamsHeader + 4;
        for (var i = 0; i < streamCount; i++)
        {
            // Nine bytes are the least a record can need: 4 for the offset, 4 for the size and 1
            // for the name's terminating zero.
            RequireWithin(header, 9, metadataEnd, "CLI metadata stream kaydı kesik.");
            long offset = U32(image, header);
            var size = U32(image, header + 4);

            var name = header + 8;
            var nameLength = 0;
            while (true)
            {
                // The zero may be at index 31 at the latest, so the longest accepted name has 31
                // characters.
                if (nameLength == MaxStreamNameBytes)
                {
                    throw Bad("CLI metadata stream adı sonlandırılmamış.");
                }

                RequireWithin(name + nameLength, 1, metadataEnd, "CLI metadata stream adı kesik.");
                if (image[name + nameLength] == 0)
                {
                    break;
                }

                nameLength++;
            }

            // The next record starts on a 4-byte boundary: from an aligned header, "#~" takes 8 +
            // 3 bytes, rounded up to 12.
            header = Align4(name + nameLength + 1);
            // Stream offsets count from the metadata start, so they are checked against its size
            // before being made file offsets. This applies to streams that are otherwise ignored,
            // too.
            RequireWithin(offset, size, metadataSize, "CLI metadata stream sınır dışında.");
            var stream = new StreamInfo(metadata + offset, size);
            var nameBytes = image.AsSpan((int)name, nameLength);
            // Both table stream names fill the same slot, so an image carrying one of each is
            // rejected as a duplicate.
            if (nameBytes.SequenceEqual("#~"u8) || nameBytes.SequenceEqual("#-"u8))
            {
                if (tables is not null)
                {
                    throw Bad("Birden çok CLI tablo stream'i var.");
                }

                tables = stream;
            }
            else if (nameBytes.SequenceEqual("#GUID"u8))
            {
                if (guids is not null)
                {
                    throw Bad("Birden çok CLI GUID stream'i var.");
                }

                guids = stream;
            }
        }

        if (tables is null || guids is null)
        {
            throw Bad("CLI tablo veya GUID stream'i eksik.");
        }

        var table = tables.Value.Offset;
        var tableEnd = table + tables.Value.Size;
        RequireWithin(table, TableStreamHeaderSize, metadataEnd, "CLI tablo stream'i kesik.");
        var heapSizes = image[table + 6];
        var present = U64(image, table + 8);
        if ((present & 1) == 0)
        {
            throw Bad("CLI Module tablosu eksik.");
        }

        // The header is followed by one 4-byte row count for each bit set in the mask, and the
        // table rows come after those counts.
        long rowCountsLength = 4 * PopCount(present);
        var rowCounts = table + TableStreamHeaderSize;
        RequireWithin(rowCounts, rowCountsLength, tableEnd, "CLI tablo satır sayıları kesik.");
        // Module is bit 0, so its count comes first and its row is the first one after the counts.
        if (U32(image, rowCounts) != 1)
        {
            throw Bad("CLI Module tablosu tek satır olmalı.");
        }

        var row = rowCounts + rowCountsLength;
        // Bits 0 and 1 of the heap flags widen string and GUID indexes from 2 to 4 bytes. The row
        // is a 2-byte field, a string index and three GUID indexes, the MVID first, so the MVID
        // lies at row + 4 or row + 6.
        var stringIndexWidth = (heapSizes & 1) != 0 ? 4 : 2;
        var guidIndexWidth = (heapSizes & 2) != 0 ? 4 : 2;
        RequireWithin(row, 2 + stringIndexWidth + (3 * guidIndexWidth), tableEnd, "CLI Module satırı kesik.");
        var mvidColumn = row + 2 + stringIndexWidth;
        long mvidIndex = guidIndexWidth == 4 ? U32(image, mvidColumn) : U16(image, mvidColumn);
        if (mvidIndex == 0)
        {
            throw Bad("CLI Module MVID indeksi boş.");
        }

        var guidHeap = guids.Value;
        // GUID indexes count from 1, with 0 meaning none: index 1 is the heap's first 16 bytes,
        // index 2 starts at byte 16.
        var entry = guidHeap.Offset + (GuidSize * (mvidIndex - 1));
        RequireWithin(entry, GuidSize, guidHeap.Offset + guidHeap.Size, "CLI Module MVID GUID heap dışında.");
        Require(image, entry, GuidSize, "CLI Module MVID dosya dışında.");

        // The platform's byte order for identifiers: little-endian first three fields, then eight bytes as they stand.
        var mvid = new Guid(image.AsSpan((int)entry, GuidSize));
        if (mvid == Guid.Empty)
        {
            throw Bad("CLI Module MVID boş.");
        }

        return mvid;
    }

    /// <summary>
    /// Gives the file offset of a range of memory addresses, which must lie wholly in exactly one
    /// section. With a section at address 0x2000 and file data at 0x200, address 0x2008 maps to
    /// 0x208.
    /// </summary>
    private static long MapRva(byte[] image, long sectionTable, int sectionCount, long rva, long size)
    {
        if (sectionCount == 0)
        {
            throw Bad("RVA hiçbir section ile eşleşmiyor.");
        }

        long mapped = -1;
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sectionTable + ((long)i * SectionHeaderSize);
            long virtualSize = U32(image, section + 8);
            long virtualAddress = U32(image, section + 12);
            long rawSize = U32(image, section + 16);
            long rawPointer = U32(image, section + 20);
            if (rva < virtualAddress || virtualAddress + Math.Max(virtualSize, rawSize) < rva + size)
            {
                continue;
            }

            // A section can be larger in memory than in the file. A range reaching into that extra
            // part has no bytes to read, so it fails at once instead of trying other sections.
            if (rva + size - virtualAddress > rawSize)
            {
                throw Bad("RVA sanal alanda, dosya verisi dışında.");
            }

            var offset = rawPointer + rva - virtualAddress;
            Require(image, offset, size, "RVA dosya dışında.");
            // The loop goes on after a match so that overlapping sections are caught; picking the
            // first would make the result depend on section order.
            if (mapped >= 0)
            {
                throw Bad("RVA birden çok section ile eşleşiyor.");
            }

            mapped = offset;
        }

        return mapped >= 0 ? mapped : throw Bad("RVA hiçbir section ile eşleşmiyor.");
    }

    /// <summary>
    /// The bounds check comes first, which also makes the cast to int lossless, as a passing offset
    /// is within the array's length.
    /// </summary>
    private static ushort U16(byte[] data, long offset)
    {
        Require(data, offset, 2, "16-bit alan dosya dışında.");
        return BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan((int)offset, 2));
    }

    private static uint U32(byte[] data, long offset)
    {
        Require(data, offset, 4, "32-bit alan dosya dışında.");
        return BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)offset, 4));
    }

    /// <summary>
    /// The high half is widened before the shift, since shifting a 32-bit value by 32 would leave
    /// it unchanged.
    /// </summary>
    private static ulong U64(byte[] data, long offset) =>
        U32(data, offset) | ((ulong)U32(data, offset + 4) << 32);

    /// <summary>
    /// Rounds up to a multiple of 4: 29 becomes 32 and 32 stays. The guard rejects exactly the
    /// values for which adding 3 would overflow.
    /// </summary>
    private static long Align4(long value) =>
        value >= long.MaxValue - 2 ? throw Bad("Metadata offset taşması.") : (value + 3) & ~3L;

    private static int PopCount(ulong value) => BitOperations.PopCount(value);

    /// <summary>
    /// Subtracts count from the length instead of adding it to offset, so huge values can't
    /// overflow. A count above the length makes the right side negative and fails for any offset.
    /// </summary>
    private static void Require(byte[] data, long offset, long count, string message)
    {
        if (offset < 0 || count < 0 || offset > data.Length - count)
        {
            throw Bad(message);
        }
    }

    /// <summary>
    /// Checks against a given end and not the array, so callers must pass an end already known to
    /// lie in the image, or check that separately.
    /// </summary>
    private static void RequireWithin(long offset, long count, long end, string message)
    {
        if (offset < 0 || count < 0 || end < 0 || offset > end - count)
        {
            throw Bad(message);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it be used in switch arms and
    /// conditional expressions.
    /// </summary>
    private static InvalidDataException Bad(string message) => new(message);

    /// <summary>Where one located metadata stream starts in the image and how long it is.</summary>
    private readonly record struct StreamInfo(long Offset, uint Size);
}
