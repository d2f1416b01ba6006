using StbImageSharp;

namespace Zavo.Engine.Imaging;

/// <summary>
/// Decodes PNG and JPEG files into RGBA pixels. Files arrive from servers, so each is checked
/// against <see cref="ImageLimits"/> and walked structurally before the decoder runs; any refusal
/// or decoder failure is an <see cref="InvalidDataException"/>.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Decodes a whole PNG or JPEG file held in memory.</summary>
    public static DecodedImage Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (encoded.Length == 0)
        {
            throw new InvalidDataException("The image file is empty.");
        }

        if (encoded.Length > ImageLimits.MaxEncodedBytes)
        {
            throw new InvalidDataException(
                $"The image file has {encoded.Length} bytes; at most {ImageLimits.MaxEncodedBytes} are accepted.");
        }

        var (width, height) = PngStructure.HasSignature(encoded) ? PngStructure.Validate(encoded)
            : JpegStructure.HasSignature(encoded) ? JpegStructure.Validate(encoded)
            : throw new InvalidDataException("The image file is neither PNG nor JPEG.");

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException ex)
        {
            // The decoder reports its own refusals this way.
            throw new InvalidDataException("The image could not be decoded: " + ex.Message, ex);
        }
        catch (IOException ex)
        {
            // Corrupt chunk lengths make the decoder seek outside its input stream.
            throw new InvalidDataException("The image could not be decoded: " + ex.Message, ex);
        }

        if (result.Width != width || result.Height != height || result.Data.LongLength != (long)width * height * 4)
        {
            throw new InvalidDataException("The decoded image does not match the size its header gives.");
        }

        return new DecodedImage(width, height, result.Data);
    }

    /// <summary>Reads and decodes a file, refusing one larger than <see cref="ImageLimits.MaxEncodedBytes"/> before reading it.</summary>
    public static DecodedImage DecodeFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var length = new FileInfo(path).Length;
        if (length > ImageLimits.MaxEncodedBytes)
        {
            throw new InvalidDataException(
                $"The image file has {length} bytes; at most {ImageLimits.MaxEncodedBytes} are accepted.");
        }

        return Decode(File.ReadAllBytes(path));
    }
}
