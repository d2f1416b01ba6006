namespace Zavo.Engine.Imaging;

/// <summary>Bounds that every encoded picture must keep before the decoder sees it.</summary>
public static class ImageLimits
{
    /// <summary>Largest encoded file accepted (8 MiB, the largest announcement image).</summary>
    public const int MaxEncodedBytes = 8388608;

    /// <summary>Largest width or height in pixels.</summary>
    public const int MaxDimension = 4096;

    /// <summary>Largest pixel count; 64 MiB once decoded to RGBA.</summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>Most marker segments a JPEG may have before its end marker.</summary>
    public const int MaxJpegSegments = 1024;

    /// <summary>Most scans a JPEG may have; progressive files use about ten.</summary>
    public const int MaxJpegScans = 64;

    /// <summary>Most chunks a PNG may have.</summary>
    public const int MaxPngChunks = 4096;

    internal static void CheckDimensions(long width, long height, string format)
    {
        if (width < 1 || height < 1)
        {
            throw new InvalidDataException($"The {format} image has no pixels.");
        }

        if (width > MaxDimension || height > MaxDimension || width * height > MaxPixels)
        {
            throw new InvalidDataException(
                $"The {format} image is {width}×{height} pixels; at most {MaxDimension} per side and {MaxPixels} in all are accepted.");
        }
    }
}
