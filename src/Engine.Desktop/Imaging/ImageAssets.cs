using Zavo.Engine.Resources;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Desktop.Imaging;

/// <summary>Makes PNG and JPEG files load as textures from built-in resources and bundles, through the hardened decoder.</summary>
public static class ImageAssets
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Registers the "image" decoder and the image file extensions; calling it again changes nothing.</summary>
    public static void Register()
    {
        AssetDecoders.Register(PixelTexture.ImageType, static (name, bytes) =>
        {
            var image = ImageDecoder.Decode(bytes);
            return new PixelTexture(name, image.Width, image.Height, image.Rgba);
        });
        foreach (var extension in Extensions)
        {
            AssetDecoders.RegisterExtension(extension, PixelTexture.ImageType);
        }
    }
}
