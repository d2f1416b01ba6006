/*
 * Walks a content folder and feeds what it finds to a ContentReleaseBuilder. AddTo checks the top
 * level, adds the data files, then hands each bundle folder to AddBundle, which applies the
 * bundle's settings and sorts its files into scenes, resources and assets by extension and path.
 * Folders and files are visited in ordinal order, so the order of calls on the builder does not
 * depend on how the file system lists them.
 */
using System.Text.Json;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>
/// Reads a content folder into a content release: "GameData/" files as data files, and each folder below
/// "bundles/" as one bundle whose files become assets, resources (below a "resources" folder), templates
/// (".template") and scenes (".vemo"); an optional "bundle.json" names dependencies and content naming.
/// </summary>
public static class ContentFolder
{
    public const string BundleSettingsFile = "bundle.json";

    /// <summary>
    /// Compared by exact case, so a file ending in ".VEMO" is not parsed as a scene.
    /// </summary>
    private const string SceneExtension = ".vemo";
    private const string ResourcesFolder = "resources";

    /// <summary>Adds everything in <paramref name="folder"/> to <paramref name="content"/>.</summary>
    /// <exception cref="ArgumentException">The folder holds something outside this layout.</exception>
    public static void AddTo(ContentReleaseBuilder content, string folder, bool contentNamed)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {folder}");
        }

        // Checks the whole top level before anything is added, so a stray entry fails with the
        // builder untouched. A plain file named GameData is refused too, while either folder may
        // be absent.
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(entry);
            if (name is not ("GameData" or "bundles") || !Directory.Exists(entry))
            {
                throw new ArgumentException($"{entry}: a content folder holds only the folders GameData and bundles.");
            }
        }

        var data = Path.Combine(folder, "GameData");
        foreach (var file in FilesBelow(data))
        {
            content.AddData(ContentReleaseBuilder.DataDirectory + Relative(data, file), File.ReadAllBytes(file));
        }

        var bundles = Path.Combine(folder, "bundles");
        if (Directory.Exists(bundles))
        {
            foreach (var directory in Directory.EnumerateDirectories(bundles).Order(StringComparer.Ordinal))
            {
                AddBundle(content, directory, contentNamed);
            }
        }
    }

    private static void AddBundle(ContentReleaseBuilder content, string directory, bool contentNamed)
    {
        var name = Path.GetFileName(directory);
        var settingsPath = Path.Combine(directory, BundleSettingsFile);
        // A file holding just the JSON literal null deserializes to null and gives the defaults,
        // as a missing file does; malformed JSON throws.
        var settings = File.Exists(settingsPath)
            ? JsonSerializer.Deserialize<BundleSettings>(File.ReadAllBytes(settingsPath)) ?? new BundleSettings()
            : new BundleSettings();
        // The bundle's own setting wins when present, so false there overrides a true from the
        // caller.
        var bundle = content.AddBundle(name, settings.ContentNamed ?? contentNamed);
        foreach (var dependency in settings.Dependencies ?? [])
        {
            bundle.DependsOn(dependency);
        }

        foreach (var file in FilesBelow(directory))
        {
            var relative = Relative(directory, file);
            // Only the settings file at the bundle's top is skipped; "sub/bundle.json" is added
            // like any other file.
            if (string.Equals(relative, BundleSettingsFile, StringComparison.Ordinal))
            {
                continue;
            }

            // In bundle "ui", the file icons/a.png becomes "assets/ui/icons/a.png".
            var assetPath = "assets/" + name + "/" + relative;
            var bytes = File.ReadAllBytes(file);
            var extension = Path.GetExtension(file);
            // Tested before the resources folder, so a scene below "resources" is still added as a
            // scene.
            if (string.Equals(extension, SceneExtension, StringComparison.Ordinal))
            {
                bundle.AddScene(assetPath, SceneData.Parse(bytes));
            }
            else if (relative.Split('/').Contains(ResourcesFolder, StringComparer.Ordinal))
            {
                // The folder counts at any depth inside the bundle, as in "icons/resources/a.png";
                // the bundle's own folder name does not, because the path is relative to it.
                bundle.AddResource(assetPath, TypeTagOf(extension), bytes);
            }
            else
            {
                bundle.AddAsset(assetPath, TypeTagOf(extension), bytes);
            }
        }
    }

    // Text, templates and images have the engine's own tags; any other kind is tagged by its extension for a decoder registered under it.
    private static string TypeTagOf(string extension) => extension switch
    {
        ".txt" or ".json" => AssetDecoders.TextType,
        "" => throw new ArgumentException("Bundle files need an extension that names their kind."),
        _ => AssetDecoders.TagForExtension(extension) ?? extension[1..],
    };

    /// <summary>
    /// A missing directory yields no files, which is what lets AddTo run without a GameData folder.
    /// </summary>
    private static IEnumerable<string> FilesBelow(string directory) =>
        Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];

    /// <summary>
    /// Forward slashes keep asset paths the same on each platform, and AddBundle's split on '/'
    /// depends on them.
    /// </summary>
    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// Both properties are nullable so that AddBundle can tell a setting left out from one that was
    /// given.
    /// </summary>
    private sealed class BundleSettings
    {
        [System.Text.Json.Serialization.JsonPropertyName("dependencies")]
        public List<string>? Dependencies { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("contentNamed")]
        public bool? ContentNamed { get; set; }
    }
}
