/*
 * Checks a reader that takes the module version identifier (MVID) straight from the bytes of a
 * .NET assembly. Three kinds of input are used: real build outputs compared with
 * System.Reflection.Metadata, small hand-built images with single fields changed to hit one
 * refusal each, and sweeps that alter or cut a compiled assembly at each header position. The rule
 * behind the sweeps is that the reader either returns a Guid or throws InvalidDataException with a
 * known message; any other exception fails the test. ReadOrRefuse enforces that rule, and
 * HeaderEnd sets how far the sweeps go.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using TargetPlatform = Microsoft.CodeAnalysis.Platform;
using Microsoft.CodeAnalysis.CSharp;
using Zavo.Release.Signing;
using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Code;

public sealed class PeMetadataMvidReaderTests
{
    /// <summary>
    /// The messages the sweeps accept from the reader. A reader message that is changed or added
    /// has to be entered here too, or a sweep that reaches it fails.
    /// </summary>
    private static readonly HashSet<string> ReaderMessages =
    [
        "DOS başlığı eksik.", "DOS imzası geçersiz.", "PE başlığı dosya dışında.", "PE imzası geçersiz.",
        "PE section sayısı geçersiz.", "PE optional başlığı dosya dışında.", "PE optional başlık türü desteklenmiyor.",
        "PE CLI data directory eksik.", "PE CLI data directory bildirilmiyor.", "CLI başlığı eksik.",
        "PE section tablosu dosya dışında.", "CLI başlık boyutu geçersiz.", "CLI metadata dizini eksik.",
        "CLI metadata imzası geçersiz.", "CLI metadata sürüm alanı geçersiz.", "CLI metadata stream başlığı eksik.",
        "CLI metadata stream sayısı geçersiz.", "CLI metadata stream kaydı kesik.", "CLI metadata stream adı kesik.",
        "CLI metadata stream adı sonlandırılmamış.", "CLI metadata stream sınır dışında.",
        "Birden çok CLI tablo stream'i var.", "Birden çok CLI GUID stream'i var.", "CLI tablo veya GUID stream'i eksik.",
        "CLI tablo stream'i kesik.", "CLI Module tablosu eksik.", "CLI tablo satır sayıları kesik.",
        "CLI Module tablosu tek satır olmalı.", "CLI Module satırı kesik.", "CLI Module MVID indeksi boş.",
        "CLI Module MVID GUID heap dışında.", "CLI Module MVID dosya dışında.", "CLI Module MVID boş.",
        "RVA hiçbir section ile eşleşmiyor.", "RVA sanal alanda, dosya verisi dışında.", "RVA dosya dışında.",
        "RVA birden çok section ile eşleşiyor.", "16-bit alan dosya dışında.", "32-bit alan dosya dışında.",
        "Metadata offset taşması.",
    ];

    /// <summary>
    /// Assemblies from several sources: this solution, the test framework, the C# compiler and the
    /// runtime's core library, so the reader meets images it was not shaped around.
    /// </summary>
    public static TheoryData<string> BuildOutputs => new()
    {
        typeof(HotModuleLoader).Assembly.Location,
        typeof(ReleaseSigningKey).Assembly.Location,
        typeof(PeMetadataMvidReaderTests).Assembly.Location,
        typeof(FactAttribute).Assembly.Location,
        typeof(Assert).Assembly.Location,
        typeof(CSharpCompilation).Assembly.Location,
        typeof(object).Assembly.Location,
    };

    [Theory]
    [MemberData(nameof(BuildOutputs))]
    public void AgreesWithTheMetadataReaderOnBuildOutputs(string path)
    {
        var image = File.ReadAllBytes(path);

        Assert.Equal(ReferenceMvid(image), PeMetadataMvidReader.Read(image));
    }

    /// <summary>
    /// AnyCpu images use the 32-bit PE32 header just as X86 ones do, while X64 and Arm64 use PE32+,
    /// whose wider fields move the data directories.
    /// </summary>
    [Theory]
    [InlineData(TargetPlatform.X86, PEMagic.PE32)]
    [InlineData(TargetPlatform.AnyCpu, PEMagic.PE32)]
    [InlineData(TargetPlatform.X64, PEMagic.PE32Plus)]
    [InlineData(TargetPlatform.Arm64, PEMagic.PE32Plus)]
    public void ReadsBothOptionalHeaderForms(TargetPlatform platform, PEMagic magic)
    {
        var image = TinyAssembly.Compile(platform);
        using (var pe = new PEReader(new MemoryStream(image)))
        {
            // Confirms that the compiled image really has the expected form; without this, both
            // forms could quietly be the same one.
            Assert.Equal(magic, pe.PEHeaders.PEHeader!.Magic);
        }

        Assert.Equal(ReferenceMvid(image), PeMetadataMvidReader.Read(image));
    }

    [Fact]
    public void BuildsTheIdentifierFromHeapBytesInThePlatformOrder()
    {
        foreach (var pe32Plus in new[] { false, true })
        {
            var mvid = PeMetadataMvidReader.Read(CraftedPeImage.Build(pe32Plus).Bytes());

            // A Guid stores its first three fields with the low byte first and the last eight
            // bytes in order. Heap bytes 00 11 22 33, 44 55, 66 77 therefore read as
            // 33221100-5544-7766, and 88 to FF follow unchanged.
            Assert.Equal("33221100-5544-7766-8899-aabbccddeeff", mvid.ToString("D"));
        }
    }

    [Fact]
    public void RefusesMissingImage()
    {
        var e = Assert.Throws<ArgumentNullException>(() => PeMetadataMvidReader.Read(null!));
        Assert.Equal("image", e.ParamName);
    }

    /// <summary>
    /// Each row holds a label, an image and the one message it must give. A change has to pass the
    /// earlier checks to reach its own, so the rows also fix the order in which the reader checks.
    /// </summary>
    public static TheoryData<string, byte[], string> CraftedRefusals()
    {
        var c = CraftedPeImage.Build();
        // The PE signature takes 4 bytes and the COFF header 20, so the signature starts 24 bytes
        // before the optional header. From here, +6 is the section count and +20 the optional
        // header's size.
        var pe = c.OptionalHeader - 24;
        var text = c.SectionTable;
        // A stream header holds the offset at +0, the size at +4 and the name from +8. Index 0 is
        // the table stream, so cutting the metadata at +8 leaves no name and at +9 a single byte
        // of it.
        var firstStream = c.StreamHeaders[0];
        var guidStream = c.StreamHeaders[2];
        // In the CLI header the metadata directory has its RVA at +8 and its size at +12.
        var metadataSizeField = c.Cli + 12;
        // One byte short of the 64-byte DOS header.
        var shortImage = c.Bytes()[..63];
        // Long enough for the DOS header but all zero, so the signature check is the one that
        // fails.
        var noDosSignature = new byte[64];
        // Many values sit one step past a limit. A PE header placed 23 bytes before the end lacks
        // one of its 24 bytes. The CLI directory is entry 14 at 8 bytes each, so it ends 120 bytes
        // into the directories and 119 cuts it; declaring 14 directories covers only entries 0 to
        // 13. Heap indexes count from 1, so with one 16-byte Guid only index 1 is valid: 0 means
        // none and 2 is past the end.
        return new()
        {
            { "63 bytes", shortImage, "DOS başlığı eksik." },
            { "64 bytes without MZ", noDosSignature, "DOS imzası geçersiz." },
            { "PE header past the end", c.With32(60, (uint)c.Bytes().Length - 23), "PE başlığı dosya dışında." },
            { "PE signature", c.With32(pe, 0x00004551), "PE imzası geçersiz." },
            { "no sections", c.With16(pe + 6, 0), "PE section sayısı geçersiz." },
            { "97 sections", c.With16(pe + 6, 97), "PE section sayısı geçersiz." },
            { "optional header past the end", c.With16(pe + 20, 0xFFFF), "PE optional başlığı dosya dışında." },
            { "magic 0x107", c.With16(c.OptionalHeader, 0x107), "PE optional başlık türü desteklenmiyor." },
            { "optional header without the CLI directory", c.With16(pe + 20, (ushort)(c.Directories + 119)), "PE CLI data directory eksik." },
            { "14 directories declared", c.With32(c.OptionalHeader + c.Directories - 4, 14), "PE CLI data directory bildirilmiyor." },
            { "CLI RVA zero", c.With32(c.CliDirectory, 0), "CLI başlığı eksik." },
            { "CLI size 15", c.With32(c.CliDirectory + 4, 15), "CLI başlığı eksik." },
            { "section table past the end", c.With16(pe + 6, 96), "PE section tablosu dosya dışında." },
            { "CLI header smaller than 16", c.With32(c.Cli, 15), "CLI başlık boyutu geçersiz." },
            { "CLI header larger than its directory", c.With32(c.CliDirectory + 4, CraftedPeImage.CliHeaderSize - 1), "CLI başlık boyutu geçersiz." },
            { "metadata RVA zero", c.With32(c.Cli + 8, 0), "CLI metadata dizini eksik." },
            { "metadata size 19", c.With32(metadataSizeField, 19), "CLI metadata dizini eksik." },
            { "CLI RVA in no section", c.With32(c.CliDirectory, 0x9000), "RVA hiçbir section ile eşleşmiyor." },
            { "section data past the end", c.With32(text + 20, 0x10000), "RVA dosya dışında." },
            { "metadata in the virtual tail", c.With32(text + 16, CraftedPeImage.CliHeaderSize), "RVA sanal alanda, dosya verisi dışında." },
            { "metadata signature", c.With32(c.Metadata, 0x424A5343), "CLI metadata imzası geçersiz." },
            { "version length 0", c.With32(c.Metadata + 12, 0), "CLI metadata sürüm alanı geçersiz." },
            { "version length 257", c.With32(c.Metadata + 12, 257), "CLI metadata sürüm alanı geçersiz." },
            { "stream header past the metadata", c.With32(c.Metadata + 12, 256), "CLI metadata stream başlığı eksik." },
            { "no streams", c.With16(firstStream - 2, 0), "CLI metadata stream sayısı geçersiz." },
            { "65 streams", c.With16(firstStream - 2, 65), "CLI metadata stream sayısı geçersiz." },
            { "stream header cut", c.With32(metadataSizeField, (uint)(firstStream - c.Metadata + 8)), "CLI metadata stream kaydı kesik." },
            { "stream name cut", c.With32(metadataSizeField, (uint)(firstStream - c.Metadata + 9)), "CLI metadata stream adı kesik." },
            { "stream past the metadata", c.With32(guidStream, (uint)c.MetadataSize - 8), "CLI metadata stream sınır dışında." },
            { "table stream cut", c.With32((firstStream, (uint)c.MetadataSize - 20), (firstStream + 4, 0)), "CLI tablo stream'i kesik." },
            { "Module table absent", c.With32(c.TableStream + 8, 0b100), "CLI Module tablosu eksik." },
            { "row counts cut", c.With32(firstStream + 4, 24 + 7), "CLI tablo satır sayıları kesik." },
            { "two Module rows", c.With32(c.TableStream + 24, 2), "CLI Module tablosu tek satır olmalı." },
            { "no Module row", c.With32(c.TableStream + 24, 0), "CLI Module tablosu tek satır olmalı." },
            { "GUID heap too small", c.With32(guidStream + 4, 15), "CLI Module MVID GUID heap dışında." },
            { "MVID index 0", CraftedPeImage.Build(mvidIndex: 0).Bytes(), "CLI Module MVID indeksi boş." },
            { "MVID index one past the heap", CraftedPeImage.Build(mvidIndex: 2).Bytes(), "CLI Module MVID GUID heap dışında." },
            { "all-zero MVID", CraftedPeImage.Build(mvid: new byte[16]).Bytes(), "CLI Module MVID boş." },
            { "no GUID heap", CraftedPeImage.Build(streams: ["#~", "#Strings"]).Bytes(), "CLI tablo veya GUID stream'i eksik." },
            { "no table stream", CraftedPeImage.Build(streams: ["#Strings", "#GUID"]).Bytes(), "CLI tablo veya GUID stream'i eksik." },
            { "#~ and #-", CraftedPeImage.Build(streams: ["#~", "#-", "#GUID"]).Bytes(), "Birden çok CLI tablo stream'i var." },
            { "two GUID heaps", CraftedPeImage.Build(streams: ["#~", "#GUID", "#GUID"]).Bytes(), "Birden çok CLI GUID stream'i var." },
            { "32-byte stream name", CraftedPeImage.Build(streams: ["#~", new string('x', 32), "#GUID"]).Bytes(), "CLI metadata stream adı sonlandırılmamış." },
        };
    }

    [Theory]
    [MemberData(nameof(CraftedRefusals))]
    public void RefusesCraftedImagesWithTheirOwnMessage(string label, byte[] image, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => PeMetadataMvidReader.Read(image));
        // Compared by hand so that a failure names the row's label and shows the message that came
        // instead.
        Assert.True(message == e.Message, $"{label}: {e.Message}");
    }

    /// <summary>
    /// The two ends of the accepted range; 0 and 97 sections are among the refusals above.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(96)]
    public void AcceptsOneToNinetySixSections(int sections)
    {
        Assert.NotEqual(Guid.Empty, PeMetadataMvidReader.Read(CraftedPeImage.Build(sectionCount: sections).Bytes()));
    }

    [Fact]
    public void AcceptsAStreamNameOfThirtyOneBytesAndItsZero()
    {
        // With its closing zero this name fills 32 bytes, the longest accepted. The 32-character
        // name among the refusals leaves no room for the zero.
        var image = CraftedPeImage.Build(streams: ["#~", new string('x', 31), "#GUID"]).Bytes();

        Assert.NotEqual(Guid.Empty, PeMetadataMvidReader.Read(image));
    }

    [Fact]
    public void RefusesTwoSectionsCoveringTheCliHeader()
    {
        var c = CraftedPeImage.Build(sectionCount: 2);
        var image = c.Bytes();
        // Copies the first 40-byte section header over the second, so both sections claim the same
        // addresses and the CLI header's RVA matches twice.
        c.Bytes().AsSpan(c.SectionTable, 40).CopyTo(image.AsSpan(c.SectionTable + 40));

        var e = Assert.Throws<InvalidDataException>(() => PeMetadataMvidReader.Read(image));
        Assert.Equal("RVA birden çok section ile eşleşiyor.", e.Message);
    }

    /// <summary>
    /// A Module row is a 2-byte generation, a 2-byte name index and three GUID indexes. Narrow
    /// indexes take 2 bytes each, giving 10 in all; wide ones take 4 each, giving 16.
    /// </summary>
    [Theory]
    [InlineData(false, 2 + 2 + 6)]
    [InlineData(true, 2 + 2 + 12)]
    public void ModuleRowLengthFollowsTheGuidIndexWidth(bool wide, int rowLength)
    {
        var c = CraftedPeImage.Build(wideGuidIndex: wide);
        var tableSizeField = c.StreamHeaders[0] + 4;
        // The stream size at which the row just fits: the distance from the stream's start to the
        // row, plus the row itself.
        var exact = (uint)(c.ModuleRow - c.TableStream + rowLength);

        Assert.Equal("33221100-5544-7766-8899-aabbccddeeff", PeMetadataMvidReader.Read(c.With32(tableSizeField, exact)).ToString("D"));
        // One byte less cuts the row's last index. The row is refused as a whole, even though the
        // MVID index comes before the missing byte.
        var e = Assert.Throws<InvalidDataException>(() => PeMetadataMvidReader.Read(c.With32(tableSizeField, exact - 1)));
        Assert.Equal("CLI Module satırı kesik.", e.Message);
    }

    [Theory]
    [InlineData(TargetPlatform.X86)]
    [InlineData(TargetPlatform.X64)]
    public void NeverFailsOtherwiseWhateverHeaderByteChanges(TargetPlatform platform)
    {
        var original = TinyAssembly.Compile(platform);
        var mvid = PeMetadataMvidReader.Read(original);
        var headers = HeaderEnd(original);
        foreach (var offset in Enumerable.Range(0, headers))
        {
            // Four values per offset: all bits clear, all bits set, the lowest bit flipped and the
            // highest bit flipped. They give extreme sizes and offsets as well as near misses.
            foreach (var value in new[] { (byte)0x00, (byte)0xFF, (byte)(original[offset] ^ 0x01), (byte)(original[offset] ^ 0x80) })
            {
                // Cloned for each value so that an image differs from the original in at most one
                // byte; changes in a shared array would add up.
                var image = (byte[])original.Clone();
                image[offset] = value;
                // The returned Guid is not compared, because the changed byte may belong to the
                // MVID itself or to the index that points at it.
                ReadOrRefuse(image, $"byte {offset} = {value:x2}");
            }
        }

        // The sweep must leave the original as it was, and the reader must still give the same
        // answer.
        Assert.Equal(mvid, PeMetadataMvidReader.Read(original));
    }

    [Theory]
    [InlineData(TargetPlatform.X86)]
    [InlineData(TargetPlatform.X64)]
    public void RefusesEveryTruncationThatCutsTheHeaders(TargetPlatform platform)
    {
        var original = TinyAssembly.Compile(platform);
        var mvid = PeMetadataMvidReader.Read(original);
        // The + 1 makes the last length HeaderEnd itself, so the run goes from an empty image to
        // one with all its headers and metadata.
        foreach (var length in Enumerable.Range(0, HeaderEnd(original) + 1))
        {
            var read = ReadOrRefuse(original[..length], $"length {length}");
            // A cut image may still be readable if what the reader needs lies before the cut, but
            // then it must give the true MVID and not another one.
            Assert.True(read is null || read == mvid, $"length {length} read {read}");
        }
    }

    /// <summary>
    /// Returns null for a refusal with a known message. Exceptions other than InvalidDataException,
    /// such as an index out of range, are not caught and fail the calling test.
    /// </summary>
    private static Guid? ReadOrRefuse(byte[] image, string what)
    {
        try
        {
            return PeMetadataMvidReader.Read(image);
        }
        catch (InvalidDataException e)
        {
            // The caller's text names the byte or length at fault, which a failure inside a long
            // sweep would not show otherwise.
            Assert.True(ReaderMessages.Contains(e.Message), $"{what}: {e.Message}");
            return null;
        }
    }

    // Everything up to the end of the metadata: PE headers, CLI header, metadata root and every stream the reader walks.
    private static int HeaderEnd(byte[] image)
    {
        // The result is a file offset just past the last metadata byte, so it serves both as an
        // exclusive bound for byte positions and as a length.
        using var pe = new PEReader(new MemoryStream(image));
        return pe.PEHeaders.MetadataStartOffset + pe.PEHeaders.MetadataSize;
    }

    private static Guid ReferenceMvid(byte[] image)
    {
        // The metadata reader works on memory held by the PEReader, so the Guid is read out before
        // that is disposed.
        using var pe = new PEReader(new MemoryStream(image));
        var metadata = pe.GetMetadataReader();
        return metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }
}
