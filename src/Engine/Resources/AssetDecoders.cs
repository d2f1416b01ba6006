using Zavo.Engine.Imaging;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Resources;

/// <summary>
/// Turns stored bytes into assets by type tag, and maps resource file extensions to tags.
/// "text" (<see cref="TextAsset"/>), "template" (<see cref="ObjectTemplate"/>, files ending in
/// ".template") and "image" (<see cref="PixelTexture"/>, PNG and JPEG files through
/// <see cref="ImageDecoder"/>) are built in, so a headless world decodes exactly what a window shows.
/// </summary>
public static class AssetDecoders
{
    public const string TextType = "text";

    public const string TemplateType = "template";

    /// <summary>Extension of built-in resource files that hold an object template.</summary>
    public const string TemplateExtension = ".template";

    private static readonly Lock Gate = new();

    // The built-in decoders only turn bytes into a new asset, so they may run on any thread; a decoder a game
    // registers runs on the main thread.
    private static readonly Func<string, byte[], Asset> BuiltInTextDecoder = static (name, bytes) => new TextAsset(name, bytes);
    private static readonly Func<string, byte[], Asset> BuiltInTemplateDecoder = static (name, bytes) => ObjectTemplate.Parse(name, bytes);
    private static readonly Func<string, byte[], Asset> BuiltInImageDecoder = static (name, bytes) => DecodeImage(name, bytes);

    private static readonly Dictionary<string, (Type Produces, Func<string, byte[], Asset> Decode)> Decoders =
        new(StringComparer.Ordinal)
        {
            [TextType] = (typeof(TextAsset), BuiltInTextDecoder),
            [TemplateType] = (typeof(ObjectTemplate), BuiltInTemplateDecoder),
            [PixelTexture.ImageType] = (typeof(PixelTexture), BuiltInImageDecoder),
        };

    private static readonly Dictionary<string, string> Extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        [TemplateExtension] = TemplateType,
        [".png"] = PixelTexture.ImageType,
        [".jpg"] = PixelTexture.ImageType,
        [".jpeg"] = PixelTexture.ImageType,
    };

    /// <summary>Adds or replaces the decoder for <paramref name="typeTag"/>; it runs on the main thread.</summary>
    public static void Register<TAsset>(string typeTag, Func<string, byte[], TAsset> decode)
        where TAsset : Asset
    {
        ArgumentException.ThrowIfNullOrEmpty(typeTag);
        ArgumentNullException.ThrowIfNull(decode);
        lock (Gate)
        {
            Decoders[typeTag] = (typeof(TAsset), decode);
        }
    }

    /// <summary>Built-in resource files ending in <paramref name="extension"/> (".png") decode with <paramref name="typeTag"/>.</summary>
    public static void RegisterExtension(string extension, string typeTag)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentException.ThrowIfNullOrEmpty(typeTag);
        lock (Gate)
        {
            Extensions[extension] = typeTag;
        }
    }

    /// <summary>The tag that files ending in <paramref name="extension"/> (".png", letter case ignored) decode with, or none for an extension no decoder claims.</summary>
    public static string? TagForExtension(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        lock (Gate)
        {
            return Extensions.GetValueOrDefault(extension);
        }
    }

    /// <summary>The tag for a built-in resource file; files of unknown extensions are text.</summary>
    internal static string TagForFile(string fileName) => TagForExtension(Path.GetExtension(fileName)) ?? TextType;

    /// <summary>Whether a tag's decoder can produce a <paramref name="wanted"/>; unknown tags cannot.</summary>
    internal static bool CanProduce(string typeTag, Type wanted)
    {
        lock (Gate)
        {
            return Decoders.TryGetValue(typeTag, out var entry) && (wanted.IsAssignableFrom(entry.Produces) || entry.Produces.IsAssignableFrom(wanted));
        }
    }

    /// <exception cref="InvalidDataException">The tag is unknown or the bytes do not decode.</exception>
    internal static Asset Decode(string typeTag, string name, byte[] bytes)
    {
        Func<string, byte[], Asset> decode;
        lock (Gate)
        {
            if (!Decoders.TryGetValue(typeTag, out var entry))
            {
                throw new InvalidDataException($"Asset '{name}' has the unknown type '{typeTag}'.");
            }

            decode = entry.Decode;
        }

        return decode(name, bytes);
    }

    /// <summary>Whether assets of <paramref name="typeTag"/> may be decoded on a worker thread: those of the built-in decoders may.</summary>
    internal static bool DecodesOnAnyThread(string typeTag)
    {
        lock (Gate)
        {
            return Decoders.TryGetValue(typeTag, out var entry)
                && (ReferenceEquals(entry.Decode, BuiltInImageDecoder) || ReferenceEquals(entry.Decode, BuiltInTemplateDecoder) || ReferenceEquals(entry.Decode, BuiltInTextDecoder));
        }
    }

    private static PixelTexture DecodeImage(string name, byte[] bytes)
    {
        var image = ImageDecoder.Decode(bytes);
        return new PixelTexture(name, image.Width, image.Height, image.Rgba);
    }
}
