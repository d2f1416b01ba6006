/*
 * Checks the image decoder on good pictures, on files crafted to break one rule each, on oversized
 * input and on randomly damaged files. The rule throughout is that bad input ends in an
 * InvalidDataException. Crafted and damaged files go through DecodeWithin, which turns a hang into
 * a test failure and hands the decoder's own exception to the caller. PngBuilder and the small
 * helpers at the end produce the bad bytes.
 */
using System.Buffers.Binary;
using Zavo.Engine.Imaging;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Imaging;

public sealed class ImageDecoderTests : IDisposable
{
    private const int DecodeTimeoutMilliseconds = 10000;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// JPEG is lossy, so it gets twice the tolerance of PNG.
    /// </summary>
    [Theory]
    [InlineData("solid.png", 3)]
    [InlineData("solid.jpg", 6)]
    public void DecodesPngAndJpegIntoRgba(string name, int tolerance)
    {
        var path = TestMedia.SolidImage(_dir, name, "C83C28", 24, 16);

        var image = ImageDecoder.DecodeFile(path);

        Assert.Equal((24, 16), (image.Width, image.Height));
        // First pixel, last pixel and the middle, so swapped axes or a wrong row stride would show
        // or run out of range.
        foreach (var (x, y) in new[] { (0, 0), (23, 15), (12, 8) })
        {
            var (r, g, b, a) = image.PixelAt(x, y);
            Assert.InRange(r, 0xC8 - tolerance, 0xC8 + tolerance);
            Assert.InRange(g, 0x3C - tolerance, 0x3C + tolerance);
            Assert.InRange(b, 0x28 - tolerance, 0x28 + tolerance);
            Assert.Equal(255, a);
        }
    }

    /// <summary>
    /// Sizes follow from PNG's layout: a row is one filter byte plus four bytes per RGBA pixel, so
    /// a 4 by 4 picture takes 4 * 17 bytes. The 16 by 16 picture needs 16 * 65 = 1040 bytes but
    /// carries 20 million. Cutting 12 bytes removes exactly the end chunk, which is length, type
    /// and checksum with no data.
    /// </summary>
    public static TheoryData<string, byte[]> CraftedFiles() => new()
    {
        { "empty", [] },
        { "neither PNG nor JPEG (GIF)", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray() },
        { "PNG wider than the limit", PngBuilder.Build(ImageLimits.MaxDimension + 1, 1, 6, 8, new byte[1 + ((ImageLimits.MaxDimension + 1) * 4)]) },
        { "PNG with zero height", PngBuilder.Build(4, 0, 6, 8, []) },
        { "PNG that inflates far beyond its header (bomb)", PngBuilder.Build(16, 16, 6, 8, new byte[20_000_000]) },
        { "PNG with unknown colour type", PngBuilder.Build(4, 4, 5, 8, new byte[4 * 17]) },
        { "PNG with a broken checksum", BreakLastByte(PngBuilder.Build(4, 4, 6, 8, new byte[4 * 17])) },
        { "PNG without end chunk", PngBuilder.Build(4, 4, 6, 8, new byte[4 * 17])[..^12] },
        { "PNG with a chunk longer than the file", LengthenFirstChunk(PngBuilder.Build(4, 4, 6, 8, new byte[4 * 17])) },
        { "JPEG cut inside its first segment (hangs the decoder unguarded)", Convert.FromHexString("FFD8FFE000104A464946000102000001000100") },
        { "JPEG with no frame header", Convert.FromHexString("FFD8FFDA0002FFD9") },
        { "JPEG taller than the limit", JpegWithFrame(width: 10, height: ImageLimits.MaxDimension + 1) },
        { "JPEG with arithmetic coding", JpegWithFrame(width: 10, height: 10, marker: 0xC9) },
    };

    [Theory]
    [MemberData(nameof(CraftedFiles))]
    public void RefusesCraftedFilesBeforeDecoding(string description, byte[] file)
    {
        var error = Assert.Throws<InvalidDataException>(() => DecodeWithin(file));
        Assert.False(string.IsNullOrEmpty(error.Message), description);
    }

    [Fact]
    public void RefusesFileLargerThanTheLimitWithoutReadingIt()
    {
        var path = _dir.File("huge.png");
        using (var file = File.Create(path))
        {
            // Sets the length without writing content, which makes a file one byte over the limit
            // cheaply. The in-memory call below tests the same boundary.
            file.SetLength(ImageLimits.MaxEncodedBytes + 1L);
        }

        Assert.Throws<InvalidDataException>(() => ImageDecoder.DecodeFile(path));
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(new byte[ImageLimits.MaxEncodedBytes + 1]));
    }

    // Random corruption of real files must end in a picture or an InvalidDataException: never
    // another failure, a crash or a hang. PNG checksums are recomputed so the damage reaches the
    // decompressor and the decoder instead of stopping at the checksum.
    [Theory]
    [InlineData("fuzz.png", 11)]
    [InlineData("fuzz.jpg", 12)]
    public void CorruptedFilesDecodeOrFailAsInvalidData(string name, int seed)
    {
        // A fixed seed repeats the same choices in each run, so a failure can be reproduced.
        var original = File.ReadAllBytes(TestMedia.SolidImage(_dir, name, "3080C0", 40, 30));
        var random = new Random(seed);
        var refused = 0;
        for (var i = 0; i < 1500; i++)
        {
            // Every round starts from the intact file; damage doesn't add up.
            var file = (byte[])original.Clone();
            // Overwrites one to seven bytes. The first two are spared, which keeps a JPEG's start
            // marker whole so that the damage lies behind it.
            for (var k = random.Next(1, 8); k > 0; k--)
            {
                file[random.Next(2, file.Length)] = (byte)random.Next(256);
            }

            // About one file in four is also cut, to at least 8 bytes and at least one byte short
            // of its length.
            if (random.Next(4) == 0)
            {
                Array.Resize(ref file, random.Next(8, file.Length));
            }

            if (name.EndsWith(".png", StringComparison.Ordinal))
            {
                PngBuilder.FixChecksums(file);
            }

            // Only InvalidDataException is caught; any other exception leaves the loop and fails
            // the test.
            try
            {
                DecodeWithin(file);
            }
            catch (InvalidDataException)
            {
                refused++;
            }
        }

        // Of 1500 files at least one must be refused and at least one decoded, otherwise the
        // damage was too weak or too strong to test both outcomes.
        Assert.InRange(refused, 1, 1499);
    }

    /// <summary>
    /// Decodes on a worker so that the test can give up waiting. WaitAny returns -1 on timeout and
    /// doesn't throw when the task failed, and GetResult then rethrows the decoder's exception
    /// itself; Task.Wait would wrap it in an AggregateException and break the callers' checks.
    /// </summary>
    private static DecodedImage DecodeWithin(byte[] file)
    {
        var decode = Task.Run(() => ImageDecoder.Decode(file));
        if (Task.WaitAny([decode], DecodeTimeoutMilliseconds) < 0)
        {
            Assert.Fail("Decoding did not finish: " + Convert.ToHexString(file.AsSpan(0, Math.Min(64, file.Length))));
        }

        return decode.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The last byte belongs to the end chunk's checksum, and XOR with a non-zero value is certain
    /// to change it.
    /// </summary>
    private static byte[] BreakLastByte(byte[] png)
    {
        png[^1] ^= 0x55;
        return png;
    }

    /// <summary>
    /// The first chunk's length follows the 8-byte signature. The value is still positive as a
    /// 32-bit int, but adding 16 or more to it overflows, so it also tests the decoder's bounds
    /// arithmetic.
    /// </summary>
    private static byte[] LengthenFirstChunk(byte[] png)
    {
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 0x7FFFFFF0);
        return png;
    }

    /// <summary>
    /// Builds a minimal one-component JPEG. The segment length 0x000B counts the 11 bytes after the
    /// marker; height sits at offset 5 and width at 7, both big-endian and 16 bits wide, so larger
    /// values would be cut by the cast.
    /// </summary>
    private static byte[] JpegWithFrame(int width, int height, byte marker = 0xC0)
    {
        var frame = new byte[] { 0xFF, marker, 0x00, 0x0B, 0x08, 0, 0, 0, 0, 0x01, 0x01, 0x11, 0x00 };
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(7), (ushort)width);
        return [0xFF, 0xD8, .. frame, 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x12, 0x34, 0xFF, 0xD9];
    }
}
