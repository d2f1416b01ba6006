using System.Buffers.Binary;

namespace Zavo.Engine.Imaging;

/// <summary>
/// Walks a JPEG's marker segments before decoding: every segment lies inside the file, there is
/// exactly one supported frame header with bounded dimensions, a bounded number of scans, and the
/// file reaches its end marker. The decoder loops forever on some truncated files, so nothing that
/// ends early may reach it.
/// </summary>
internal static class JpegStructure
{
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;
    private const byte StartOfScan = 0xDA;

    public static bool HasSignature(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xFF && data[1] == StartOfImage && data[2] == 0xFF;

    /// <summary>Returns the image size; throws <see cref="InvalidDataException"/> for anything unsound.</summary>
    public static (int Width, int Height) Validate(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data))
        {
            throw new InvalidDataException("The data is not a JPEG image.");
        }

        var pos = 2;
        var segments = 0;
        var scans = 0;
        (int Width, int Height)? frame = null;
        while (true)
        {
            pos = SkipFill(data, pos);
            var marker = data[pos + 1];
            pos += 2;
            if (marker == EndOfImage)
            {
                break;
            }

            if (marker is StartOfImage or 0x00)
            {
                throw new InvalidDataException("The JPEG image has a misplaced marker.");
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (++segments > ImageLimits.MaxJpegSegments)
            {
                throw new InvalidDataException("The JPEG image has too many segments.");
            }

            if (data.Length - pos < 2)
            {
                throw new InvalidDataException("The JPEG image is truncated.");
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos)
            {
                throw new InvalidDataException("A JPEG segment runs past the end of the file.");
            }

            var body = data.Slice(pos + 2, length - 2);
            pos += length;
            if (IsFrameHeader(marker))
            {
                if (frame is not null)
                {
                    throw new InvalidDataException("The JPEG image has a second frame header.");
                }

                frame = ReadFrame(marker, body);
            }
            else if (marker == StartOfScan)
            {
                if (frame is null)
                {
                    throw new InvalidDataException("The JPEG image has a scan before its frame header.");
                }

                if (++scans > ImageLimits.MaxJpegScans)
                {
                    throw new InvalidDataException("The JPEG image has too many scans.");
                }

                pos = SkipEntropyCodedData(data, pos);
            }
        }

        if (frame is null || scans == 0)
        {
            throw new InvalidDataException("The JPEG image has no frame or no scan.");
        }

        return frame.Value;
    }

    // SOF0..SOF15 except DHT (C4), JPG (C8) and DAC (CC).
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    private static (int Width, int Height) ReadFrame(byte marker, ReadOnlySpan<byte> body)
    {
        if (marker is not (0xC0 or 0xC1 or 0xC2))
        {
            throw new InvalidDataException("The JPEG image uses a coding that is not supported (only baseline and progressive Huffman).");
        }

        if (body.Length < 6)
        {
            throw new InvalidDataException("The JPEG frame header is truncated.");
        }

        int height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
        int width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
        int components = body[5];
        if (body[0] != 8 || components is not (1 or 3 or 4) || body.Length != 6 + (3 * components))
        {
            throw new InvalidDataException("The JPEG frame header is malformed.");
        }

        ImageLimits.CheckDimensions(width, height, "JPEG");
        return (width, height);
    }

    // Moves to the next marker byte pair, skipping fill bytes; the pair must lie inside the data.
    private static int SkipFill(ReadOnlySpan<byte> data, int pos)
    {
        if (pos >= data.Length || data[pos] != 0xFF)
        {
            throw new InvalidDataException("The JPEG image is truncated or has bytes between segments.");
        }

        while (pos + 1 < data.Length && data[pos + 1] == 0xFF)
        {
            pos++;
        }

        if (pos + 1 >= data.Length)
        {
            throw new InvalidDataException("The JPEG image is truncated.");
        }

        return pos;
    }

    // Entropy-coded data ends at the first marker that is neither a stuffed zero nor a restart.
    private static int SkipEntropyCodedData(ReadOnlySpan<byte> data, int pos)
    {
        while (pos + 1 < data.Length)
        {
            if (data[pos] == 0xFF)
            {
                var next = data[pos + 1];
                if (next is not (0x00 or 0xFF) && next is not (>= 0xD0 and <= 0xD7))
                {
                    return pos;
                }
            }

            pos++;
        }

        throw new InvalidDataException("The JPEG image is truncated inside a scan.");
    }
}
