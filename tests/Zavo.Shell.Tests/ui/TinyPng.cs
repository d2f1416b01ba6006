/*
 * Builds a minimal PNG in memory: Solid fills the raw rows, compresses them with zlib and writes
 * the signature and three chunks, while Chunk frames a body and Crc supplies its checksum. PNG
 * stores its numbers in big-endian order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zavo.Shell.Tests.Ui;

/// <summary>Writes small one-colour PNG files for the announcement tests.</summary>
public static class TinyPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        // Each row is one filter byte plus three bytes per pixel. At 32 by 18 that is 18 * 97 =
        // 1746 bytes, and pixel (1, 1) starts at 97 + 1 + 3 = 101. The filter bytes stay 0,
        // meaning no filter.
        var rows = new byte[height * (1 + (width * 3))];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = (y * (1 + (width * 3))) + 1 + (x * 3);
                (rows[at], rows[at + 1], rows[at + 2]) = (r, g, b);
            }
        }

        using var compressed = new MemoryStream();
        // Disposed before the buffer is read, because closing the stream writes the final block
        // and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(rows);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 2, plain RGB; the remaining header bytes stay 0.
        header[8] = 8;
        header[9] = 2;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        png.Write(number);
        png.Write(typed);
        // The checksum covers the type and the body, but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        png.Write(number);
    }

    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var value in data)
        {
            crc ^= value;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
