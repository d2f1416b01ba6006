/*
 * Assembles a small PNG in memory from header fields and scanline bytes that are not checked
 * against each other, so an inconsistent image still carries matching checksums. Build compresses
 * the scanlines and hands three chunks to WriteChunk, which frames each one and takes its checksum
 * from Crc. FixChecksums works separately on a finished array, rewriting checksums in place
 * through the same Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zavo.TestSupport;

/// <summary>Builds PNG files chunk by chunk, with correct checksums, to craft hostile ones.</summary>
public static class PngBuilder
{
    public static byte[] Build(uint width, uint height, byte colourType, byte bitDepth, byte[] rawScanlines)
    {
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final bytes, so this scope must close before
        // compressed is read.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(rawScanlines);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Recomputes every chunk's checksum after the bytes were changed, so corruption gets past the checksum.</summary>
    public static void FixChecksums(byte[] png)
    {
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // Compared unsigned, so a declared length above int.MaxValue ends the walk here rather
            // than turning negative in the casts below. An empty chunk at the very end gives 0 > 0
            // and is still rewritten.
            if (length > (uint)(png.Length - pos - 12))
            {
                return;
            }

            var crc = Crc(png.AsSpan(pos + 4, 4 + (int)length));
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }
    }

    private static void WriteChunk(Stream png, string type, byte[] body)
    {
        // Type and body share one array because the checksum covers both, but not the length
        // field.
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody, 4);
        var buffer = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(buffer, (uint)body.Length);
        png.Write(buffer);
        png.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc(typeAndBody));
        png.Write(buffer);
    }

    // Bit by bit, independent of the table-driven checksum under test.
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
