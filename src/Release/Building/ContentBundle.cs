using Zavo.Engine.Bundles;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;

namespace Zavo.Release.Building;

/// <summary>
/// One bundle of a content release: its assets (some of them named resources), its scenes and the bundles
/// it needs loaded first. Written with the engine's bundle writer under its release path.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>Folder of every bundle below the release root.</summary>
    public const string Directory = "bundles/";

    /// <summary>File extension of bundles.</summary>
    public const string Extension = ".bundle";

    private const string ResourcesFolder = "/resources/";
    private const int ContentHexDigits = 16;

    private readonly List<Action<BundleWriter>> _entries = [];

    // Every entry goes through a writer at once, so a bad or repeated name fails where it was added.
    private readonly BundleWriter _check = new("check");
    private readonly List<(string Key, string Asset)> _resources = [];
    private readonly List<(string Name, string Path)> _scenes = [];
    private readonly List<string> _dependencies = [];

    internal ContentBundle(string name, bool contentNamed)
    {
        if (string.IsNullOrEmpty(name) || !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-'))
        {
            throw new ArgumentException($"Bundle name '{name}' must be lower-case letters, digits, '_' and '-'.", nameof(name));
        }

        Name = name;
        ContentNamed = contentNamed;
    }

    /// <summary>The bundle's short name: its file is "bundles/&lt;name&gt;.bundle", or "bundles/c&lt;16 hex&gt;/&lt;name&gt;.bundle" when content-named.</summary>
    public string Name { get; }

    /// <summary>Whether the bundle's path carries a digest of its content, so an unchanged bundle keeps its path across releases and a changed one never reuses it.</summary>
    public bool ContentNamed { get; }

    /// <summary>Short names of the bundles that must be loaded before this one.</summary>
    public IReadOnlyList<string> Dependencies => _dependencies;

    /// <summary>Resources this bundle holds: key and asset path.</summary>
    public IReadOnlyList<(string Key, string Asset)> Resources => _resources;

    /// <summary>Scenes this bundle holds: name and asset path.</summary>
    public IReadOnlyList<(string Name, string Path)> Scenes => _scenes;

    /// <summary>The path of a bundle that is not content-named.</summary>
    public string PlainPath => Directory + Name + Extension;

    /// <summary>Adds an asset that game code does not look up by key.</summary>
    public ContentBundle AddAsset(string assetPath, string typeTag, byte[] bytes, params IReadOnlyList<SubObjectData> subObjects)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        Add(writer => writer.AddAsset(assetPath, typeTag, bytes, subObjects));
        return this;
    }

    /// <summary>Adds an asset whose bytes stay in <paramref name="source"/>'s file until the bundle is written.</summary>
    public ContentBundle AddAsset(string assetPath, string typeTag, BundleFileSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(source);
        Add(writer => writer.AddAsset(assetPath, typeTag, source));
        return this;
    }

    /// <summary>Adds a text asset.</summary>
    public ContentBundle AddText(string assetPath, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(text);
        Add(writer => writer.AddText(assetPath, text));
        return this;
    }

    /// <summary>Adds an object template.</summary>
    public ContentBundle AddTemplate(string assetPath, ObjectData template)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(template);
        Add(writer => writer.AddTemplate(assetPath, template));
        return this;
    }

    /// <summary>
    /// Adds an asset below a "resources" folder and names it a resource; its key is the asset's path below
    /// that folder without the extension ("assets/ui/resources/hud/title.txt" is "hud/title").
    /// </summary>
    public ContentBundle AddResource(string assetPath, string typeTag, byte[] bytes, params IReadOnlyList<SubObjectData> subObjects)
    {
        var key = ResourceKeyOf(assetPath);
        AddAsset(assetPath, typeTag, bytes, subObjects);
        _resources.Add((key, assetPath));
        return this;
    }

    /// <summary>Adds a resource whose bytes stay in <paramref name="source"/>'s file until the bundle is written.</summary>
    public ContentBundle AddResource(string assetPath, string typeTag, BundleFileSource source)
    {
        var key = ResourceKeyOf(assetPath);
        AddAsset(assetPath, typeTag, source);
        _resources.Add((key, assetPath));
        return this;
    }

    /// <summary>Adds a text resource.</summary>
    public ContentBundle AddTextResource(string assetPath, string text) =>
        AddResource(assetPath, AssetDecoders.TextType, System.Text.Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    /// <summary>Adds a playable scene at <paramref name="scenePath"/> (ending in ".vemo"); its name is the file name without the extension unless given.</summary>
    public ContentBundle AddScene(string scenePath, SceneData scene, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(scenePath);
        ArgumentNullException.ThrowIfNull(scene);
        Add(writer => writer.AddScene(scenePath, scene));
        _scenes.Add((name ?? Path.GetFileNameWithoutExtension(scenePath), scenePath));
        return this;
    }

    /// <summary>Names a bundle of the same release that must be loaded before this one.</summary>
    public ContentBundle DependsOn(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>
    /// Writes the bundle file below <paramref name="releaseDirectory"/>, streaming its assets from their files;
    /// returns its release path, size and SHA-256.
    /// </summary>
    internal (string Path, long Size, string Sha256) Write(string releaseDirectory, Action<long>? written = null)
    {
        var path = PlainPath;
        if (ContentNamed)
        {
            // The digest covers everything but the bundle's own name, which has to be the path the digest goes into.
            using var digest = new HashingStream(null);
            Writer(PlainPath).Write(digest);
            path = Directory + "c" + digest.Sha256()[..ContentHexDigits] + "/" + Name + Extension;
        }

        var full = ReleaseFile.FullPath(releaseDirectory, path);
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        using var file = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
        using var hashing = new HashingStream(file, written);
        Writer(path).Write(hashing);
        return (path, hashing.Written, hashing.Sha256());
    }

    private void Add(Action<BundleWriter> entry)
    {
        entry(_check);
        _entries.Add(entry);
    }

    private static string ResourceKeyOf(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var folder = assetPath.LastIndexOf(ResourcesFolder, StringComparison.Ordinal);
        var below = folder < 0 ? string.Empty : assetPath[(folder + ResourcesFolder.Length)..];
        var dot = below.LastIndexOf('.');
        if (dot <= below.LastIndexOf('/') + 1)
        {
            throw new ArgumentException($"A resource's asset path needs a \"resources\" folder and a file extension: '{assetPath}'.", nameof(assetPath));
        }

        return below[..dot];
    }

    /// <summary>The bundle file's bytes with everything added so far, written under <paramref name="bundleName"/> (its path in the release).</summary>
    public byte[] Render(string bundleName)
    {
        using var stream = new MemoryStream();
        Writer(bundleName).Write(stream);
        return stream.ToArray();
    }

    private BundleWriter Writer(string bundleName)
    {
        var writer = new BundleWriter(bundleName);
        foreach (var entry in _entries)
        {
            entry(writer);
        }

        return writer;
    }
}
