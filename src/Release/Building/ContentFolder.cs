using System.Globalization;
using System.Text.Json;
using Zavo.Engine.Bundles;
using Zavo.Engine.Imaging;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;
using Zavo.Shell.Content;

namespace Zavo.Release.Building;

/// <summary>
/// Reads a content folder into a content release: "GameData/" files as data files, and each folder below
/// "bundles/" as one bundle whose files become assets, resources (below a "resources" folder), templates
/// (".template") and scenes (".vemo"); an optional "bundle.json" names dependencies and content naming.
/// Everything a client would refuse or fail on is found here, before any release is built: each problem
/// names its file (and line), the rule and the limit.
/// </summary>
public static class ContentFolder
{
    public const string BundleSettingsFile = "bundle.json";

    private const string SceneExtension = ".vemo";
    private const string ResourcesFolder = "resources";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Adds everything in <paramref name="folder"/> to <paramref name="content"/>.</summary>
    /// <exception cref="ArgumentException">The folder holds something outside this layout.</exception>
    /// <exception cref="InvalidDataException">A client would refuse or fail on a file; the message lists every one.</exception>
    public static void AddTo(ContentReleaseBuilder content, string folder, bool contentNamed)
    {
        var problems = new List<string>();
        AddTo(content, folder, contentNamed, problems);
        if (problems.Count > 0)
        {
            throw new InvalidDataException(string.Join(Environment.NewLine + "  - ", ["A client would refuse this content:", .. problems]));
        }
    }

    /// <summary>
    /// Adds everything in <paramref name="folder"/> to <paramref name="content"/>, and appends to
    /// <paramref name="problems"/> one line for each file a client would refuse or fail on. Returns the bytes the content's files hold.
    /// </summary>
    /// <exception cref="ArgumentException">The folder holds something outside this layout.</exception>
    public static long AddTo(ContentReleaseBuilder content, string folder, bool contentNamed, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {folder}");
        }

        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(entry);
            if (name is not ("GameData" or "bundles") || !Directory.Exists(entry))
            {
                throw new ArgumentException($"{entry}: a content folder holds only the folders GameData and bundles.");
            }
        }

        var data = Path.Combine(folder, "GameData");
        var dataFiles = FilesBelow(data).Select(file => (Path: ContentReleaseBuilder.DataDirectory + Relative(data, file), File: file)).ToList();
        var bundles = Path.Combine(folder, "bundles");
        var bundleDirectories = Directory.Exists(bundles) ? Directory.EnumerateDirectories(bundles).Order(StringComparer.Ordinal).ToList() : [];
        List<string> releasePaths =
        [
            .. dataFiles.Select(d => d.Path),
            .. bundleDirectories.Select(d => ContentBundle.Directory + Path.GetFileName(d) + ContentBundle.Extension),
        ];

        // Names that would be one file on a player's device are refused together, and none of them is added.
        var colliding = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in PlayerFileNames.Collisions(releasePaths))
        {
            problems.Add($"{string.Join(" and ", group)}: these names are one file on devices that ignore letter case or normalise Unicode (NFC/NFD); rename all but one");
            colliding.UnionWith(group);
        }

        // Data files are read side by side (each one streaming); their problems are kept in file order.
        var dataProblems = new List<string>[dataFiles.Count];
        SideBySide.For(dataFiles.Count, i =>
        {
            dataProblems[i] = [];
            var (path, file) = dataFiles[i];
            if (!colliding.Contains(path) && CheckName(path, dataProblems[i]))
            {
                CheckData(path, file, new FileInfo(file).Length, dataProblems[i]);
            }
        });
        long total = 0;
        for (var i = 0; i < dataFiles.Count; i++)
        {
            var (path, file) = dataFiles[i];
            total += new FileInfo(file).Length;
            foreach (var problem in dataProblems[i])
            {
                problems.Add(problem);
            }

            if (!colliding.Contains(path) && dataProblems[i].Count == 0)
            {
                content.AddDataFile(path, file);
            }
        }

        foreach (var directory in bundleDirectories)
        {
            var bundleBytes = AddBundle(content, directory, contentNamed, problems);
            if (bundleBytes > HotContentDescriptor.MaxFileBytes)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{directory}: the bundle's files hold {bundleBytes} bytes; one bundle file may hold at most {HotContentDescriptor.MaxFileBytes} bytes (512 MiB), so split it into more bundles"));
            }

            total += bundleBytes;
        }

        if (releasePaths.Count > HotContentDescriptor.MaxFiles)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{folder}: {releasePaths.Count} content files; a release holds at most {HotContentDescriptor.MaxFiles}"));
        }

        if (total > HotContentDescriptor.MaxReleaseBytes)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{folder}: the content holds {total} bytes; a release holds at most {HotContentDescriptor.MaxReleaseBytes} bytes (4 GiB) in all"));
        }

        return total;
    }

    private static bool CheckName(string path, ICollection<string> problems)
    {
        if (PlayerFileNames.ReservedProblem(path) is { } reserved)
        {
            problems.Add($"{path}: {reserved}");
            return false;
        }

        return true;
    }

    private static void CheckData(string path, string file, long size, ICollection<string> problems)
    {
        if (size > HotContentDescriptor.MaxFileBytes)
        {
            problems.Add(ContentSizeLimit.Problem(path, size));
        }
        else if (path.EndsWith(".json", StringComparison.Ordinal) && DataFileCheck.Problem(file) is { } json)
        {
            // Other kinds below GameData/ are the client's to refuse, in its own words, when the descriptor is checked.
            problems.Add($"{path}: {json}");
        }
    }

    // Returns the bytes the bundle's files hold, for the release's total.
    private static long AddBundle(ContentReleaseBuilder content, string directory, bool contentNamed, ICollection<string> problems)
    {
        var name = Path.GetFileName(directory);
        var settingsPath = Path.Combine(directory, BundleSettingsFile);
        var settings = File.Exists(settingsPath)
            ? JsonSerializer.Deserialize<BundleSettings>(File.ReadAllBytes(settingsPath)) ?? new BundleSettings()
            : new BundleSettings();
        var bundle = content.AddBundle(name, settings.ContentNamed ?? contentNamed);
        foreach (var dependency in settings.Dependencies ?? [])
        {
            bundle.DependsOn(dependency);
        }

        // Assets stay in their files until the bundle is written; each is hashed once here, side by side.
        var files = FilesBelow(directory).ToList();
        var sources = new BundleFileSource?[files.Count];
        SideBySide.For(files.Count, i =>
        {
            if (new FileInfo(files[i]).Length <= HotContentDescriptor.MaxFileBytes
                && !string.Equals(Path.GetExtension(files[i]), SceneExtension, StringComparison.Ordinal)
                && !string.Equals(Relative(directory, files[i]), BundleSettingsFile, StringComparison.Ordinal))
            {
                sources[i] = BundleFileSource.Of(files[i]);
            }
        });
        long total = 0;
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            var relative = Relative(directory, file);
            if (string.Equals(relative, BundleSettingsFile, StringComparison.Ordinal))
            {
                continue;
            }

            var assetPath = "assets/" + name + "/" + relative;
            var source = Path.Combine(directory, relative);
            var size = new FileInfo(file).Length;
            total += size;
            if (size > HotContentDescriptor.MaxFileBytes)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{source}: the file has {size} bytes, so its bundle would pass the limit of one content file, {HotContentDescriptor.MaxFileBytes} bytes (512 MiB)"));
                continue;
            }

            var extension = Path.GetExtension(file);
            if (ImageExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase) && ImageProblem(file) is { } image)
            {
                problems.Add($"{source}: {image}");
                continue;
            }

            if (string.Equals(extension, SceneExtension, StringComparison.Ordinal))
            {
                if (ReadScene(File.ReadAllBytes(file), out var problem) is { } scene)
                {
                    bundle.AddScene(assetPath, scene);
                }
                else
                {
                    problems.Add($"{source}: {problem}");
                }
            }
            else if (relative.Split('/').Contains(ResourcesFolder, StringComparer.Ordinal))
            {
                bundle.AddResource(assetPath, TypeTagOf(extension), sources[i]!);
            }
            else
            {
                bundle.AddAsset(assetPath, TypeTagOf(extension), sources[i]!);
            }
        }

        return total;
    }

    // The window backend's own decoder, with its limits, so an image that fails on a player's screen fails here.
    private static string? ImageProblem(string file)
    {
        try
        {
            ImageDecoder.DecodeFile(file);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return $"the image does not decode: {ex.Message} (at most {ImageLimits.MaxEncodedBytes} bytes and {ImageLimits.MaxDimension} pixels a side)";
        }
    }

    // The scene reader's refusal, with the line of a JSON fault counted from 1.
    private static SceneData? ReadScene(byte[] bytes, out string problem)
    {
        try
        {
            problem = string.Empty;
            return SceneData.Parse(bytes);
        }
        catch (InvalidDataException ex)
        {
            problem = ex.InnerException is JsonException { LineNumber: { } line } json
                ? string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {(json.BytePositionInLine ?? 0) + 1}: the scene does not load: {ex.Message}")
                : "the scene does not load: " + ex.Message;
            return null;
        }
    }

    // Text, templates and images have the engine's own tags; any other kind is tagged by its extension for a decoder registered under it.
    private static string TypeTagOf(string extension) => extension switch
    {
        ".txt" or ".json" => AssetDecoders.TextType,
        "" => throw new ArgumentException("Bundle files need an extension that names their kind."),
        _ => AssetDecoders.TagForExtension(extension) ?? extension[1..],
    };

    private static IEnumerable<string> FilesBelow(string directory) =>
        Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');

    private sealed class BundleSettings
    {
        [System.Text.Json.Serialization.JsonPropertyName("dependencies")]
        public List<string>? Dependencies { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("contentNamed")]
        public bool? ContentNamed { get; set; }
    }
}
