using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Resources;
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Legacy;

/// <summary>
/// The one place gameplay code loads content from: resources by key, game-data files by name and scene
/// paths by scene name. Keys the active manifest lists come from its bundles; every other key comes from
/// the built-in resources, so the game runs unchanged with no downloaded content. Main thread only.
/// </summary>
public static class NuIcerik
{
    private const string BuiltInRelease = "APK";
    private const string DataKind = "data";
    private const string DataFolder = "GameData/";
    private const string HudKey = "UI/NU_MainCanvas";
    private const string AssetNotLoaded = "[Updater] Paket varlığı yüklenemedi: ";
    private const string PathInvalid = "İçerik yolu geçersiz.";

    private static string? _root;
    private static NuIcerikManifest? _manifest;
    private static Dictionary<string, Bundle> _bundles = new(StringComparer.Ordinal);
    private static Dictionary<string, NuIcerikVarlik> _assets = new(StringComparer.Ordinal);
    private static HashSet<string> _data = new(StringComparer.Ordinal);
    private static bool _hot;

    /// <summary>The facade as a resource source: what scene and template data name loads the way <see cref="Load{T}"/> finds it.</summary>
    public static IResourceSource ResourceSource { get; } = new ContentResourceSource();

    /// <summary>The active manifest's release name, or "APK" while only the built-in content is active.</summary>
    public static string Surum => _manifest?.release ?? BuiltInRelease;

    /// <summary>Whether the active content was adopted from a verified hot release.</summary>
    public static bool HotBenimsendi => _hot;

    /// <summary>
    /// Makes a release's content active: <paramref name="root"/> is its directory, <paramref name="bundles"/>
    /// its open bundles by path. Gameplay code is told through <see cref="NuAotUpdaterBridge.HotReset"/> once
    /// the new content is in place, so a reset handler that reloads at once already reads it.
    /// </summary>
    /// <exception cref="ArgumentException">A missing entry or a resource key listed twice; nothing changes.</exception>
    /// <remarks>A reset handler that fails leaves the previous content active, its bundles open, and the failure raised.</remarks>
    public static void Etkinlestir(string root, NuIcerikManifest manifest, IReadOnlyDictionary<string, Bundle> bundles, bool hot = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(bundles);

        var assets = new Dictionary<string, NuIcerikVarlik>(StringComparer.Ordinal);
        foreach (var entry in manifest.assets ?? [])
        {
            // Mapped JSON may hold nulls whatever the declared types say.
            if (entry?.resource is null)
            {
                throw new ArgumentException("The manifest lists an asset entry without a resource key.", nameof(manifest));
            }

            if (!assets.TryAdd(entry.resource, entry))
            {
                throw new ArgumentException("The manifest lists the resource key '" + entry.resource + "' twice.", nameof(manifest));
            }
        }

        var data = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in manifest.files ?? [])
        {
            if (file is null)
            {
                throw new ArgumentException("The manifest lists a missing file entry.", nameof(manifest));
            }

            if (file.kind == DataKind && file.path is not null)
            {
                data.Add(file.path);
            }
        }

        if (manifest.scenes?.Any(s => s is null) == true)
        {
            throw new ArgumentException("The manifest lists a missing scene entry.", nameof(manifest));
        }

        // Everything that can fail runs before the first field changes.
        var fullRoot = Path.GetFullPath(root);
        var copied = new Dictionary<string, Bundle>(bundles, StringComparer.Ordinal);
        var replaced = _bundles.Values.Where(b => !copied.Values.Contains(b)).ToList();
        var previous = (_root, _manifest, _bundles, _assets, _data, _hot);
        _root = fullRoot;
        _manifest = manifest;
        _bundles = copied;
        _assets = assets;
        _data = data;
        _hot = hot;
        try
        {
            NuAotUpdaterBridge.HotReset();
        }
        catch
        {
            // Gameplay refused the new content: the previous content stays active with its bundles open.
            (_root, _manifest, _bundles, _assets, _data, _hot) = previous;
            throw;
        }

        // The facade owns the bundles it was handed: those of the previous content that the new content
        // does not keep would otherwise stay open with no owner, and a scene path both releases use would
        // still resolve to the old bundle. Objects already loaded from them stay usable.
        foreach (var bundle in replaced)
        {
            bundle.Unload(false);
        }
    }

    /// <summary>
    /// Drops the active content: its bundles are unloaded (objects already loaded from them stay usable) and
    /// only the built-in resources remain; then gameplay code is told through <see cref="NuAotUpdaterBridge.HotReset"/>.
    /// </summary>
    public static void Sifirla()
    {
        foreach (var bundle in _bundles.Values)
        {
            bundle.Unload(false);
        }

        Clear();
        NuAotUpdaterBridge.HotReset();
    }

    /// <summary>
    /// Absolute path of the downloaded game-data file "GameData/" + <paramref name="name"/>, or none when the
    /// active manifest does not list it.
    /// </summary>
    /// <exception cref="InvalidDataException">The listed path is not a plain relative path.</exception>
    public static string? VeriYolu(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = DataFolder + name;
        if (_manifest is null || !_data.Contains(path))
        {
            return null;
        }

        // Any plain relative path stays inside the release directory. Adopted hot content may list data
        // files whose names use letters outside ASCII, so the legacy download rule's ASCII limit is not applied.
        if (!NuIcerikManifest.KaynakYolu(path))
        {
            throw new InvalidDataException(PathInvalid);
        }

        return Path.Combine(_root!, path);
    }

    /// <summary>Whether the active manifest lists <paramref name="resource"/> (exact key).</summary>
    public static bool VarlikVar(string resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        return _assets.ContainsKey(resource);
    }

    /// <summary>
    /// The object for <paramref name="resource"/>: a listed key from its bundle (none, with an error logged,
    /// when the bundle lacks it; the built-in resources are not asked), any other key from the built-in resources.
    /// </summary>
    public static T? Load<T>(string resource)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (!_assets.TryGetValue(resource, out var entry))
        {
            return World.Current.Resources.Load<T>(resource);
        }

        var loaded = OpenBundle(entry)?.Load<T>(entry.asset);
        if (loaded is null)
        {
            Log.Error(AssetNotLoaded + resource);
        }

        return loaded;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> for <paramref name="resource"/>. A listed key gives its asset's objects,
    /// sub-objects included. A folder gives the built-in objects under it merged with those of every listed key
    /// inside it (in manifest order): an object replaces an earlier one of the same name in its place.
    /// </summary>
    public static IReadOnlyList<T> LoadAll<T>(string resource)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (_assets.TryGetValue(resource, out var listed))
        {
            return AssetObjects<T>(listed);
        }

        var prefix = resource.TrimEnd('/') + "/";
        var inside = (_manifest?.assets ?? [])
            .Where(a => a.resource.StartsWith(prefix, StringComparison.Ordinal))
            .ToList();
        var builtIn = World.Current.Resources.LoadAll<T>(resource);
        if (inside.Count == 0)
        {
            return builtIn;
        }

        var merged = new List<T>();
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var found in builtIn.Concat(inside.SelectMany(AssetObjects<T>)))
        {
            if (positions.TryGetValue(found.Name, out var position))
            {
                merged[position] = found;
            }
            else
            {
                positions.Add(found.Name, merged.Count);
                merged.Add(found);
            }
        }

        return merged;
    }

    /// <summary>Starts loading <paramref name="resource"/> the way <see cref="Load{T}"/> finds it, without blocking the frame.</summary>
    public static NuIcerikIstek LoadAsync<T>(string resource)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (!_assets.TryGetValue(resource, out var entry))
        {
            return NuIcerikIstek.FromResources(World.Current.Resources.LoadAsync<T>(resource));
        }

        var bundle = OpenBundle(entry);
        if (bundle is null)
        {
            Log.Error(AssetNotLoaded + resource);
        }

        return NuIcerikIstek.FromBundle(bundle?.LoadAsync<T>(entry.asset));
    }

    /// <summary>The main canvas template of the active content when it carries one, else <paramref name="embedded"/>.</summary>
    public static ObjectTemplate? HudTemplate(ObjectTemplate? embedded) =>
        _assets.ContainsKey(HudKey) ? Load<ObjectTemplate>(HudKey) : embedded;

    /// <summary>The path to load for the scene <paramref name="name"/>: the first listed scene of that exact name, else the name itself.</summary>
    public static string SahneYolu(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _manifest?.scenes?.FirstOrDefault(s => string.Equals(s.name, name, StringComparison.Ordinal))?.path ?? name;
    }

    /// <summary>Forgets the active content without unloading bundles or telling gameplay code; tests start from here.</summary>
    internal static void ResetForTests() => Clear();

    private static void Clear()
    {
        _root = null;
        _manifest = null;
        _bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        _assets = new Dictionary<string, NuIcerikVarlik>(StringComparer.Ordinal);
        _data = new HashSet<string>(StringComparer.Ordinal);
        _hot = false;
    }

    // A listed key whose bundle is absent or already closed has nothing to load, like an asset the bundle lacks.
    private static Bundle? OpenBundle(NuIcerikVarlik entry) =>
        _bundles.TryGetValue(entry.bundle ?? string.Empty, out var bundle) && bundle.IsOpen ? bundle : null;

    private static IReadOnlyList<T> AssetObjects<T>(NuIcerikVarlik entry)
        where T : Asset =>
        OpenBundle(entry)?.LoadWithSubObjects<T>(entry.asset) ?? [];
}
