using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zavo.Engine.Imaging;

namespace Zavo.Fuzz.Targets;

/// <summary>
/// The PNG and JPEG decoder over an image file, as banners and content pictures reach it. Every refusal
/// must be an integrity failure, and what it accepts must keep the size limits.
/// </summary>
public sealed class ImageTarget : IFuzzTarget
{
    public const string TargetName = "image";

    public string Name => TargetName;

    public string Description => "ImageDecoder.Decode (structural checks, then the decoder) over a PNG or JPEG file";

    public void Run(ReadOnlySpan<byte> input)
    {
        DecodedImage image;
        try
        {
            image = ImageDecoder.Decode(input.ToArray());
        }
        catch (InvalidDataException)
        {
            return;
        }

        if (image.Width > ImageLimits.MaxDimension || image.Height > ImageLimits.MaxDimension || (long)image.Width * image.Height > ImageLimits.MaxPixels)
        {
            throw new FuzzFindingException($"an accepted image is {image.Width}×{image.Height} pixels");
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        yield return new("rgba.png", Png(4, 3, colourType: 6, bitDepth: 8));
        yield return new("grey-bits.png", Png(9, 2, colourType: 0, bitDepth: 1));
    }

    // Rows of a zero filter byte and zero pixels, not interlaced.
    private static byte[] Png(int width, int height, byte colourType, byte bitDepth)
    {
        var channels = colourType == 6 ? 4 : 1;
        var rowBytes = ((width * channels * bitDepth) + 7) / 8;
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(new byte[height * (1 + rowBytes)]);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var typeAndBody = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody, 4);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        png.Write(number);
        png.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Compute(typeAndBody));
        png.Write(number);
    }
}
