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

    // Small files of the kinds the decoder takes: an RGBA PNG, a one-bit grey PNG and a baseline JPEG (made with ffmpeg).
    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        yield return new("rgba.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAYAAAC09K7GAAAADElEQVR42mNgIBkAAAAzAAG5o0/5AAAAAElFTkSuQmCC"));
        yield return new("grey-bits.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAkAAAACAQAAAACiLct+AAAAC0lEQVR42mNgAAEAAAYAAW0oEC8AAAAASUVORK5CYII="));
        yield return new("baseline.jpg", Convert.FromBase64String(
            "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgICAgJCQoKCgwMCwsODg4RERT/xABLAA"
            + "EBAAAAAAAAAAAAAAAAAAAABgEBAAAAAAAAAAAAAAAAAAAABhABAAAAAAAAAAAAAAAAAAAAABEBAAAAAAAAAAAAAAAAAAAAAP/AABEIAAgAEAMBIgACEQADEQD/2gAMAwEAAhEDEQA/AJwA4H3/2Q=="));
    }
}
