using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Content;

/// <summary>
/// The payload of a signed content descriptor, and the checks that turn its envelope into verified content: the
/// structural rules of the mapped payload and the bundle load order they yield.
/// </summary>
public sealed record HotContentDescriptor
{
    /// <summary>The only payload schema this client reads.</summary>
    public const int ContentSchema = 1;

    /// <summary>Largest envelope text accepted, counted in UTF-8 bytes.</summary>
    public const int MaxEnvelopeBytes = 8388608;

    /// <summary>Largest single content file.</summary>
    public const long MaxFileBytes = 536870912;

    /// <summary>Largest total of all content files of a release.</summary>
    public const long MaxReleaseBytes = 4294967296;

    /// <summary>Kind of a file that the engine opens as a bundle.</summary>
    public const string BundleKind = "bundle";

    /// <summary>Kind of a game-data file.</summary>
    public const string DataKind = "data";

    /// <summary>Extension of a scene asset.</summary>
    public const string SceneExtension = ".vemo";

    /// <summary>Most files one content release lists.</summary>
    public const int MaxFiles = 4096;
    private const int MaxResources = 32768;
    private const int MaxScenes = 256;
    private const int MaxPathLength = 1024;
    private const string BundleDirectory = "bundles/";
    private const string BundleExtension = ".bundle";
    private const string DataDirectory = "GameData/";
    private const string DataExtension = ".json";
    private const string AssetDirectory = "assets/";
    private const string ResourcesFolder = "/resources/";

    /// <summary>Payload schema number.</summary>
    [JsonPropertyName("schema")]
    public int Schema { get; init; }

    /// <summary>ABI number of the client; the same as the code descriptor's.</summary>
    [JsonPropertyName("clientAbi")]
    public int ClientAbi { get; init; }

    /// <summary>Release sequence number; the same as the code descriptor's.</summary>
    [JsonPropertyName("sequence")]
    public long Sequence { get; init; }

    /// <summary>Release token; the same as the code descriptor's.</summary>
    [JsonPropertyName("release")]
    public string? Release { get; init; }

    /// <summary>Platform name; the same as the code descriptor's.</summary>
    [JsonPropertyName("platform")]
    public string? Platform { get; init; }

    /// <summary>Engine version; the same as the code descriptor's.</summary>
    [JsonPropertyName("vemo")]
    public string? Vemo { get; init; }

    /// <summary>Payload digest of the code descriptor this content belongs to.</summary>
    [JsonPropertyName("codeDescriptorSha256")]
    public string? CodeDescriptorSha256 { get; init; }

    /// <summary>Simple name of the release's assembly.</summary>
    [JsonPropertyName("assemblyName")]
    public string? AssemblyName { get; init; }

    /// <summary>SHA-256 of the release's assembly.</summary>
    [JsonPropertyName("assemblySha256")]
    public string? AssemblySha256 { get; init; }

    /// <summary>Bundle and game-data files, in descriptor order.</summary>
    [JsonPropertyName("files")]
    public IReadOnlyList<HotContentFile?>? Files { get; init; }

    /// <summary>Named resources inside the bundles.</summary>
    [JsonPropertyName("resources")]
    public IReadOnlyList<HotContentResource?>? Resources { get; init; }

    /// <summary>Playable scenes inside the bundles.</summary>
    [JsonPropertyName("scenes")]
    public IReadOnlyList<HotContentScene?>? Scenes { get; init; }

    /// <summary>Verifies the envelope against the key and binds its content to exactly the staged code release; touches no file.</summary>
    public static HotVerifiedContent Verify(string? signedContentJson, HotCodeStagedCandidate codeCandidate, string? publicKeyXml, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(codeCandidate);
        ArgumentNullException.ThrowIfNull(environment);

        // The candidate's own envelope is checked again: its record fields are only as good as the text they came from.
        var code = HotModuleLoader.VerifyDescriptorForStaging(codeCandidate.SignedDescriptorJson, publicKeyXml, environment, out var codeDigest);
        if (codeCandidate.Sequence != code.Sequence
            || !string.Equals(codeCandidate.AssemblyName, code.AssemblyName, StringComparison.Ordinal)
            || !string.Equals(codeCandidate.AssemblySha256, code.Sha256, StringComparison.Ordinal)
            || !string.Equals(codeCandidate.Release, code.Release, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Kod adayının kimliği imzalı descriptor ile uyuşmuyor.");
        }

        var payload = VerifyEnvelope(signedContentJson, publicKeyXml);
        HotContentShapeWalk.ValidateDependencyArrayShape(payload);
        var descriptor = SignedEnvelope.DecodePayload<HotContentDescriptor>(payload, "İçerik descriptor JSON geçersiz.");
        if (descriptor is null
            || descriptor.Schema != ContentSchema
            || descriptor.ClientAbi != code.ClientAbi
            || descriptor.Sequence != code.Sequence
            || !string.Equals(descriptor.Release, code.Release, StringComparison.Ordinal)
            || !string.Equals(descriptor.Platform, code.Platform, StringComparison.Ordinal)
            || !string.Equals(descriptor.Vemo, code.Vemo, StringComparison.Ordinal)
            || !string.Equals(descriptor.AssemblyName, code.AssemblyName, StringComparison.Ordinal)
            || !string.Equals(descriptor.AssemblySha256, code.Sha256, StringComparison.Ordinal)
            || !string.Equals(descriptor.CodeDescriptorSha256, codeDigest, StringComparison.Ordinal))
        {
            throw new InvalidDataException("İçerik imzalı kod adayıyla aynı release kimliğine bağlı değil.");
        }

        var order = descriptor.ValidateContent();
        return new HotVerifiedContent(descriptor, order, HotModuleLoader.Sha256(payload));
    }

    /// <summary>Checks the envelope's size and signature; returns the decoded payload bytes.</summary>
    internal static byte[] VerifyEnvelope(string? json, string? key)
    {
        // The bound is applied before any parsing.
        if (!SignedEnvelope.FitsInUtf8Bytes(json, MaxEnvelopeBytes) || string.IsNullOrEmpty(key))
        {
            throw new InvalidDataException("İçerik imza zarfı veya açık anahtarı geçersiz.");
        }

        return SignedEnvelope.VerifySignature(json, key, "İçerik imza zarfı eksik.", "İçerik RSA imzası doğrulanamadı.");
    }

    /// <summary>True for a relative '/'-separated path of plain segments with no character that a file system or an address reads specially.</summary>
    public static bool ValidPath([NotNullWhen(true)] string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength || path[0] == '/' || path[^1] == '/')
        {
            return false;
        }

        var segmentStart = 0;
        for (var i = 0; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/')
            {
                if (char.IsControl(path[i]) || path[i] is '#' or ':' or '?' or '\\')
                {
                    return false;
                }

                continue;
            }

            var segment = path.AsSpan(segmentStart, i - segmentStart);
            if (segment.IsEmpty || segment is "." or "..")
            {
                return false;
            }

            segmentStart = i + 1;
        }

        return true;
    }

    /// <summary>True for exactly 64 lower-case hexadecimal digits.</summary>
    public static bool ValidHash([NotNullWhen(true)] string? hash) => HotModuleLoader.ValidHash(hash);

    /// <summary>True for a valid path below "assets/" written in lower case.</summary>
    public static bool ValidAssetPath([NotNullWhen(true)] string? path) =>
        ValidPath(path) && path.StartsWith(AssetDirectory, StringComparison.Ordinal) && IsLowerCase(path);

    /// <summary>Applies the file, dependency, resource and scene rules in order; returns the bundle paths with dependencies first.</summary>
    internal IReadOnlyList<string> ValidateContent()
    {
        if (Files is null || Files.Count is < 1 or > MaxFiles
            || Resources is null || Resources.Count > MaxResources
            || Scenes is null || Scenes.Count is < 1 or > MaxScenes)
        {
            throw new InvalidDataException("İçerik dosya/resource/sahne listesi geçersiz.");
        }

        var bundles = CheckFiles(Files);
        var order = LoadOrder(bundles);
        var assets = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var resourceBundles = CheckResources(Resources, bundles, assets);
        CheckScenes(Scenes, bundles, assets, resourceBundles);
        return order;
    }

    private static bool IsLowerCase(string text) => string.Equals(text, text.ToLowerInvariant(), StringComparison.Ordinal);

    private static OrderedDictionary<string, HotContentFile> CheckFiles(IReadOnlyList<HotContentFile?> files)
    {
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var bundles = new OrderedDictionary<string, HotContentFile>(StringComparer.Ordinal);
        long total = 0;
        foreach (var file in files)
        {
            if (file is null
                || !ValidPath(file.Path)
                || !paths.Add(file.Path)
                || !ValidHash(file.Sha256)
                || file.Size is < 1 or > MaxFileBytes
                || file.Dependencies is null)
            {
                throw new InvalidDataException("İçerik dosyası geçersiz veya tekrarlı.");
            }

            // At most 4096 files of at most 512 MiB each: the sum cannot overflow.
            total += file.Size;
            if (total > MaxReleaseBytes)
            {
                throw new InvalidDataException("İçerik toplam boyut sınırını aştı.");
            }

            if (string.Equals(file.Kind, BundleKind, StringComparison.Ordinal)
                && file.Path.StartsWith(BundleDirectory, StringComparison.Ordinal)
                && file.Path.EndsWith(BundleExtension, StringComparison.Ordinal)
                && IsLowerCase(file.Path))
            {
                bundles.Add(file.Path, file);
            }
            else if (!string.Equals(file.Kind, DataKind, StringComparison.Ordinal)
                || !file.Path.StartsWith(DataDirectory, StringComparison.Ordinal)
                || !file.Path.EndsWith(DataExtension, StringComparison.Ordinal)
                || file.Dependencies.Count != 0)
            {
                throw new InvalidDataException("İçerik dosya türü veya yolu geçersiz.");
            }
        }

        if (bundles.Count == 0)
        {
            throw new InvalidDataException("İçerik bundle içermiyor.");
        }

        return bundles;
    }

    // Kahn's algorithm; the bundle table keeps descriptor order, so ties come out in that order.
    private static string[] LoadOrder(OrderedDictionary<string, HotContentFile> bundles)
    {
        var unmet = new Dictionary<string, int>(bundles.Count, StringComparer.Ordinal);
        var dependents = new Dictionary<string, List<string>>(bundles.Count, StringComparer.Ordinal);
        foreach (var (path, bundle) in bundles)
        {
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var dependency in bundle.Dependencies!)
            {
                if (dependency is null
                    || !seen.Add(dependency)
                    || string.Equals(dependency, path, StringComparison.Ordinal)
                    || !bundles.ContainsKey(dependency))
                {
                    throw new InvalidDataException("Bundle bağımlılığı eksik, tekrarlı veya kendisine bağlı.");
                }

                if (!dependents.TryGetValue(dependency, out var list))
                {
                    dependents[dependency] = list = [];
                }

                list.Add(path);
            }

            unmet[path] = bundle.Dependencies.Count;
        }

        var ready = new Queue<string>(bundles.Keys.Where(path => unmet[path] == 0));
        var order = new List<string>(bundles.Count);
        while (ready.TryDequeue(out var path))
        {
            order.Add(path);
            if (!dependents.TryGetValue(path, out var list))
            {
                continue;
            }

            foreach (var dependent in list)
            {
                if (--unmet[dependent] == 0)
                {
                    ready.Enqueue(dependent);
                }
            }
        }

        if (order.Count != bundles.Count)
        {
            throw new InvalidDataException("Bundle bağımlılık döngüsü var.");
        }

        return [.. order];
    }

    private static HashSet<string> CheckResources(
        IReadOnlyList<HotContentResource?> resources, OrderedDictionary<string, HotContentFile> bundles, HashSet<string> assets)
    {
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var resourceBundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in resources)
        {
            if (resource is null
                || !ValidPath(resource.Key)
                || !keys.Add(resource.Key)
                || !ValidAssetPath(resource.Asset)
                || !assets.Add(resource.Asset)
                || resource.Bundle is null
                || !bundles.ContainsKey(resource.Bundle)
                || resource.Asset.EndsWith(SceneExtension, StringComparison.Ordinal))
            {
                throw new InvalidDataException("Resource kaydı veya bundle bağlantısı geçersiz.");
            }

            if (!KeyMatchesAsset(resource.Key, resource.Asset))
            {
                throw new InvalidDataException("Resource anahtarı resources klasöründeki gerçek varlık yoluyla uyuşmuyor.");
            }

            resourceBundles.Add(resource.Bundle);
        }

        return resourceBundles;
    }

    // The key is the asset's path below its last resources folder, without the extension.
    private static bool KeyMatchesAsset(string key, string asset)
    {
        var folder = asset.LastIndexOf(ResourcesFolder, StringComparison.Ordinal);
        if (folder < 0)
        {
            return false;
        }

        var below = asset.AsSpan(folder + ResourcesFolder.Length);
        var dot = below.LastIndexOf('.');
        return dot > below.LastIndexOf('/') && below[..dot].Equals(key, StringComparison.OrdinalIgnoreCase);
    }

    private static void CheckScenes(
        IReadOnlyList<HotContentScene?> scenes, OrderedDictionary<string, HotContentFile> bundles, HashSet<string> assets, HashSet<string> resourceBundles)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var scene in scenes)
        {
            if (scene is null
                || !ValidPath(scene.Name)
                || scene.Name.Contains('/', StringComparison.Ordinal)
                || !names.Add(scene.Name)
                || !ValidAssetPath(scene.Path)
                || !scene.Path.EndsWith(SceneExtension, StringComparison.Ordinal)
                || !assets.Add(scene.Path)
                || scene.Bundle is null
                || !bundles.ContainsKey(scene.Bundle)
                || resourceBundles.Contains(scene.Bundle)
                || !SceneFileName(scene.Path).Equals(scene.Name, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException("Sahne adı/yolu veya scene bundle bağlantısı geçersiz.");
            }
        }
    }

    private static ReadOnlySpan<char> SceneFileName(string path)
    {
        var start = path.LastIndexOf('/') + 1;
        return path.AsSpan(start, path.Length - start - SceneExtension.Length);
    }
}
