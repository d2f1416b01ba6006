/*
 * Checks a PNG held in memory and reports its size, so that a damaged or oversized file is refused
 * before ImageDecoder hands it to the decoder. Validate goes through the chunks once, reads the
 * header from the first, and gathers the IDAT bodies into one stream until IEND. Only then does
 * CheckInflatedSize unpack that stream, counting bytes against the limit that Header.RawSize works
 * out from the header. Refusals are thrown as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zavo.Engine.Imaging;

/// <summary>
/// Walks a PNG's chunks before decoding: signature, chunk bounds and checksums, header values, and
/// that the compressed pixel data inflates to no more than the header's size allows.
/// </summary>
internal static class PngStructure
{
    /// <summary>
    /// Bytes a chunk takes besides its body: 4 for the length, 4 for the type and 4 for the
    /// checksum.
    /// </summary>
    private const int ChunkOverhead = 12;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>Returns the image size; throws <see cref="InvalidDataException"/> for anything unsound.</summary>
    public static (int Width, int Height) Validate(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data))
        {
            throw new InvalidDataException("The data is not a PNG image.");
        }

        var pos = Signature.Length;
        var chunks = 0;
        // Stays all zero until the first chunk is read; the loop cannot end normally before that,
        // because IEND is only recognised once sawHeader is set.
        var header = default(Header);
        var sawHeader = false;
        var sawEnd = false;
        using var compressed = new MemoryStream();
        while (!sawEnd)
        {
            if (data.Length - pos < ChunkOverhead)
            {
                throw new InvalidDataException("The PNG image is truncated.");
            }

            if (++chunks > ImageLimits.MaxPngChunks)
            {
                throw new InvalidDataException("The PNG image has too many chunks.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The truncation check above keeps the right side from going negative. Comparing
            // unsigned also refuses lengths beyond the int range, so the casts to int below cannot
            // overflow.
            if (length > (uint)(data.Length - pos - ChunkOverhead))
            {
                throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            }

            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            var type = typeAndBody[..4];
            var body = typeAndBody[4..];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, which is why
            // both are sliced together.
            if (Crc32.Compute(typeAndBody) != crc)
            {
                throw new InvalidDataException("A PNG chunk fails its checksum.");
            }

            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8))
                {
                    throw new InvalidDataException("The PNG image does not start with its header chunk.");
                }

                header = ReadHeader(body);
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One compressed stream may be split over several IDAT chunks at any byte, so the
                // bodies are joined before inflating.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }
            else if (type.SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException("The PNG image has a second header chunk.");
            }

            // A 13-byte header chunk at position 8 moves the position to 8 + 12 + 13 = 33.
            pos += ChunkOverhead + (int)length;
        }

        if (compressed.Length == 0)
        {
            throw new InvalidDataException("The PNG image has no pixel data.");
        }

        CheckInflatedSize(compressed, header.RawSize());
        return (header.Width, header.Height);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException("The PNG header chunk has the wrong length.");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        // Runs on the unsigned values widened to long, before they are cast to int, so a huge size
        // is refused rather than turned negative.
        ImageLimits.CheckDimensions(width, height, "PNG");
        int bitDepth = body[8];
        int colourType = body[9];
        // Samples per pixel, accepted only with the depths listed for that colour type. Type 3 has
        // one sample, a palette index; type 6 at depth 16 gives 4 * 16 = 64 bits per pixel.
        var channels = colourType switch
        {
            0 when bitDepth is 1 or 2 or 4 or 8 or 16 => 1,
            3 when bitDepth is 1 or 2 or 4 or 8 => 1,
            2 when bitDepth is 8 or 16 => 3,
            4 when bitDepth is 8 or 16 => 2,
            6 when bitDepth is 8 or 16 => 4,
            _ => throw new InvalidDataException("The PNG header names an unknown colour type or bit depth."),
        };
        if (body[10] != 0 || body[11] != 0 || body[12] > 1)
        {
            throw new InvalidDataException("The PNG header names an unknown compression, filter or interlace method.");
        }

        return new Header((int)width, (int)height, channels * bitDepth, body[12] == 1);
    }

    private static void CheckInflatedSize(MemoryStream compressed, long expected)
    {
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        do
        {
            try
            {
                read = inflater.Read(buffer);
            }
            catch (IOException ex)
            {
                // The inflater reports some corrupt streams as plain I/O failures.
                throw new InvalidDataException("The PNG pixel data is not a valid compressed stream.", ex);
            }

            total += read;
            // Tested after each read, so a small file that expands enormously is given up at most
            // one buffer past the limit; the output is counted and then overwritten, not kept.
            if (total > expected)
            {
                throw new InvalidDataException("The PNG pixel data inflates beyond the size its header gives.");
            }
        }
        while (read > 0);
    }

    private readonly record struct Header(int Width, int Height, int BitsPerPixel, bool Interlaced)
    {
        // Filtered scanlines: one filter byte per row plus the packed pixels; interlaced images
        // store seven reduced passes one after another.
        public long RawSize()
        {
            if (!Interlaced)
            {
                return PassSize(Width, Height);
            }

            // Four numbers per pass: first column, first row, column step, row step.
            ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
            long total = 0;
            for (var p = 0; p < passes.Length; p += 4)
            {
                // Division rounded up, counting the columns the pass touches. For width 5, the
                // second pass (start 4, step 8) has (5 - 4 + 8 - 1) / 8 = 1 column; for width 4 it
                // has 7 / 8 = 0.
                var w = (Width - passes[p] + passes[p + 2] - 1) / passes[p + 2];
                var h = (Height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3];
                // An empty pass stores no rows; without this test, one with no columns would still
                // add a filter byte per row.
                if (w > 0 && h > 0)
                {
                    total += PassSize(w, h);
                }
            }

            return total;
        }

        /// <summary>
        /// Each row is rounded up to whole bytes: 10 pixels of 1 bit take 17 / 8 = 2 bytes, plus
        /// the filter byte makes 3.
        /// </summary>
        private long PassSize(long w, long h) => h * (1 + (((w * BitsPerPixel) + 7) / 8));
    }
}
