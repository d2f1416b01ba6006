/*
 * Prepares a temporary folder tree, a world and a log capture for tests of the static content
 * facade, and removes them afterwards. The constructor clears the facade and bridge, then builds
 * the world over the resources folder. Derived tests write built-in files with PutResource, open
 * real bundles with OpenBundle, and describe them with the manifest helpers and ByPath. Dispose
 * clears the static state again, closes what is still open and deletes the folders.
 */
using System.Collections.Concurrent;
using System.Text;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;

namespace Zavo.Shell.Tests.Legacy;

/// <summary>
/// A headless world whose built-in resources live in a temp folder, a release directory beside it for real
/// bundles and data files, and an empty content facade and bridge before and after every test.
/// </summary>
public abstract class ContentFacadeTestBase : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("zavo-facade-").FullName;
    private readonly IDisposable _logSink;

    protected ContentFacadeTestBase()
    {
        // Facade and bridge state is static and outlives a test instance, so it is cleared here as
        // well as in Dispose.
        NuIcerik.ResetForTests();
        NuAotUpdaterBridge.ResetForTests();
        ResourcesRoot = Path.Combine(_temp, "Resources");
        ReleaseRoot = Path.Combine(_temp, "content", "r7");
        Directory.CreateDirectory(ResourcesRoot);
        Directory.CreateDirectory(ReleaseRoot);
        World = new World(ResourcesRoot);
        _logSink = Log.AddSink((level, line) => Logged.Enqueue((level, line)));
    }

    protected string ResourcesRoot { get; }

    protected string ReleaseRoot { get; }

    protected World World { get; }

    protected ConcurrentQueue<(LogLevel Level, string Line)> Logged { get; } = new();

    public void Dispose()
    {
        NuIcerik.ResetForTests();
        NuAotUpdaterBridge.ResetForTests();
        _logSink.Dispose();
        // The reset above may already have closed activated bundles; this closes the rest, such as
        // ones opened but not activated. The copy is needed because unloading removes a bundle
        // from World.Bundles during the loop.
        foreach (var bundle in World.Bundles.ToArray())
        {
            bundle.Unload(false);
        }

        Directory.Delete(_temp, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected static NuIcerikVarlik Asset(string resource, string bundle, string asset) =>
        new() { resource = resource, bundle = bundle, asset = asset };

    /// <summary>
    /// The digest has the length of a SHA-256 in hex, but neither it nor the size is computed from
    /// a file on disk.
    /// </summary>
    protected static NuIcerikDosya FileEntry(string path, string kind) =>
        new() { path = path, kind = kind, sha256 = new string('a', 64), size = 1 };

    protected static NuIcerikSahne Scene(string name, string bundle, string path) =>
        new() { name = name, bundle = bundle, path = path };

    /// <summary>
    /// An omitted file list becomes empty, while omitted assets and scenes stay null, so Manifest()
    /// also exercises null lists.
    /// </summary>
    protected static NuIcerikManifest Manifest(
        IReadOnlyList<NuIcerikVarlik>? assets = null,
        IReadOnlyList<NuIcerikDosya>? files = null,
        IReadOnlyList<NuIcerikSahne>? scenes = null,
        string release = "r7") =>
        new() { schema = 1, clientAbi = 3, sequence = 7, release = release, files = files ?? [], assets = assets, scenes = scenes };

    protected static ObjectData Template(string name) => new() { Name = name };

    /// <summary>Writes a built-in resource file, e.g. "Items/a.txt".</summary>
    protected void PutResource(string relativePath, string text)
    {
        var path = Path.Combine(ResourcesRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Writes the bundle to its path under the release directory and opens it in the world.</summary>
    protected Bundle OpenBundle(BundleWriter writer)
    {
        // The bundle's name doubles as its relative path: "Bundles/ui.bundle" lands in
        // content/r7/Bundles/ui.bundle under the temporary folder.
        var path = Path.Combine(ReleaseRoot, writer.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteFile(path);
        var open = World.Bundles.OpenAsync(path);
        // Opening completes while the world runs, so the world is driven until the operation is
        // done.
        Assert.True(World.RunUntil(() => open.IsDone, 5000));
        Assert.Null(open.Failure);
        return open.Bundle!;
    }

    /// <summary>
    /// The keys must equal the bundle field of the asset entries, case included. Two bundles of the
    /// same name make ToDictionary throw.
    /// </summary>
    protected static Dictionary<string, Bundle> ByPath(params Bundle[] bundles) =>
        bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);

    protected static SubObjectData TextSub(string name, string text) => new(name, AssetDecoders.TextType, Encoding.UTF8.GetBytes(text));

    protected static IEnumerable<string> Texts(IEnumerable<TextAsset> assets) => assets.Select(a => a.Name + "=" + a.Text);
}
