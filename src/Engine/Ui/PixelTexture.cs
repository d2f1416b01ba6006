using Zavo.Engine.Resources;

namespace Zavo.Engine.Ui;

/// <summary>A texture made from decoded pixels: 8-bit RGBA rows, top row first.</summary>
public sealed class PixelTexture : Texture
{
    /// <summary>Type tag of image assets (PNG and JPEG files).</summary>
    public const string ImageType = "image";

    private byte[]? _rgba;

    public PixelTexture(string name, int width, int height, byte[] rgba)
        : base(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not hold width × height RGBA pixels.", nameof(rgba));
        }

        _rgba = rgba;
    }

    /// <summary>Decodes a PNG or JPEG file's bytes with the decoder registered for image assets.</summary>
    /// <exception cref="InvalidDataException">The bytes do not decode.</exception>
    public static PixelTexture Decode(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return AssetDecoders.Decode(ImageType, name, encoded) as PixelTexture
            ?? throw new InvalidDataException($"The decoder for '{ImageType}' did not make a texture of '{name}'.");
    }

    /// <summary>The pixels, until the backend holds them on its device (the memory copy is dropped then).</summary>
    /// <exception cref="InvalidOperationException">The pixels were handed to the device.</exception>
    public byte[] Pixels
    {
        get
        {
            ThrowIfReleased();
            return _rgba ?? throw new InvalidOperationException($"Texture '{Name}' keeps its pixels on the device only.");
        }
    }

    protected override void OnDeviceAttached() => _rgba = null;

    protected override void OnReleased()
    {
        _rgba = null;
        base.OnReleased();
    }
}
