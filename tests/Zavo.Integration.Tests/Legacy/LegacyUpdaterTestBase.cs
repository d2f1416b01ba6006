using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Scenes;
using Zavo.Release.Legacy;
using Zavo.Release.Signing;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Legacy;

/// <summary>
/// A headless world whose "Updater/config" points at a content line on the shared loopback server, a persistent
/// data folder of its own, gameplay code bound to the bridge, and the updater and facade cleared before and after.
/// </summary>
public abstract class LegacyUpdaterTestBase : IDisposable
{
    protected const string Platform = Application.LinuxPlatformName;
    protected const string ItemsPath = "GameData/ITEMS.json";
    protected const string UiBundle = "Bundles/ui.bundle";
    protected const string TownBundle = "Bundles/town.bundle";
    protected const string TownScene = "Assets/Scenes/Town.vemo";

    protected static readonly ReleaseSigningKey Key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);

    private readonly string _temp = Directory.CreateTempSubdirectory("zavo-legacy-").FullName;
    private readonly string _prefix = "/legacy-" + Guid.NewGuid().ToString("N") + "/";
    private readonly IDisposable _logSink;
    private readonly IDisposable _binding;
    private readonly RoutineHost _host;

    protected LegacyUpdaterTestBase(LoopbackHttpsServer server)
    {
        Server = server;
        Application.PersistentDataPath = Path.Combine(_temp, "data");
        LineRoot = Path.Combine(_temp, "line");
        ResourcesRoot = Path.Combine(_temp, "Resources");
        WriteConfig(Config());
        World = new World(ResourcesRoot);
        _host = World.CreateObject("updater").AddComponent<RoutineHost>();
        _logSink = Log.AddSink((level, line) => Logged.Enqueue((level, line)));
        _binding = NuAotUpdaterBridge.Bind(
            () => Resets++,
            () => RelogResets++,
            (string json, out string error) =>
            {
                ValidatedActions.Add(json);
                error = ActionRefusal ?? string.Empty;
                return ActionRefusal is null;
            });
        NuIcerikGuncelleme.YeniOturum();
    }

    protected LoopbackHttpsServer Server { get; }

    protected World World { get; }

    /// <summary>The publisher's output directory for the content line.</summary>
    protected string LineRoot { get; }

    protected string ResourcesRoot { get; }

    /// <summary>The platform's content root on the device.</summary>
    protected static string ContentRoot => Path.Combine(Application.PersistentDataPath, "ZavoContent-v3", Platform);

    protected ConcurrentQueue<(LogLevel Level, string Line)> Logged { get; } = new();

    protected List<(float Fraction, string Text)> Progress { get; } = [];

    protected List<string> ValidatedActions { get; } = [];

    /// <summary>The reason the bound validator refuses action data with; none accepts.</summary>
    protected string? ActionRefusal { get; set; }

    protected int Resets { get; private set; }

    protected int RelogResets { get; private set; }

    /// <summary>The content line's base address on the server, with a trailing '/'.</summary>
    protected string BaseUrl => Server.Url(_prefix).AbsoluteUri;

    /// <summary>The server path of a published file of a release.</summary>
    protected string FilePathOnServer(string release, string path) => _prefix + Platform + "/releases/" + release + "/files/" + path;

    protected string ManifestPathOnServer => _prefix + Platform + "/current.json";

    /// <summary>Paths of the release files requested so far, in order.</summary>
    protected IReadOnlyList<string> FileRequests =>
        [.. Server.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith(_prefix + Platform + "/releases/", StringComparison.Ordinal))];

    public void Dispose()
    {
        NuIcerikGuncelleme.YeniOturum();
        _binding.Dispose();
        _logSink.Dispose();
        foreach (var bundle in World.Bundles.ToArray())
        {
            bundle.Unload(true);
        }

        Directory.Delete(_temp, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Settings that pass, as a JSON object to change.</summary>
    protected JsonObject Config() => new()
    {
        ["baseUrl"] = BaseUrl,
        ["publicKeyXml"] = Key.PublicKeyXml,
        ["requiredDataFiles"] = new JsonArray("ITEMS.json"),
    };

    protected void WriteConfig(JsonNode config) => WriteConfig(config.ToJsonString());

    protected void WriteConfig(string text)
    {
        var path = Path.Combine(ResourcesRoot, "Updater", "config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A release with a data file, a bundle holding one text asset and a bundle holding one scene.</summary>
    protected static LegacyReleaseBuilder Release(string release, long sequence, string greeting = "merhaba", string items = """{"items":[1,2]}""") =>
        new LegacyReleaseBuilder(Platform, release, sequence)
            .AddData(ItemsPath, items)
            .AddBundle(UiBundle, new BundleWriter(UiBundle).AddText("assets/ui/greeting.txt", greeting))
            .AddBundle(TownBundle, new BundleWriter(TownBundle).AddScene(TownScene, new SceneData()))
            .AddAsset("UI/greeting", UiBundle, "assets/ui/greeting.txt")
            .AddScene("Town", TownBundle, TownScene);

    /// <summary>Publishes the release into the content line and serves every file of the line as published.</summary>
    protected string Publish(LegacyReleaseBuilder release)
    {
        var envelope = release.Publish(LineRoot, Key);
        var platformRoot = Path.Combine(LineRoot, Platform);
        foreach (var file in Directory.EnumerateFiles(platformRoot, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(platformRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            Server.Map(_prefix + Platform + "/" + relative, LoopbackResponses.Bytes(File.ReadAllBytes(file)));
        }

        return envelope;
    }

    /// <summary>Starts a check on the frame pump; the answer lands in the returned list.</summary>
    protected (Routine Routine, List<(bool Ok, string Text)> Answers) Start()
    {
        var answers = new List<(bool, string)>();
        var routine = _host.StartRoutine(NuIcerikGuncelleme.KontrolEt((f, t) => Progress.Add((f, t)), (ok, text) => answers.Add((ok, text))));
        return (routine, answers);
    }

    /// <summary>Stops a check the way the engine stops a routine whose component goes away.</summary>
    protected void Stop(Routine routine) => _host.StopRoutine(routine);

    /// <summary>Runs one check to its answer.</summary>
    protected (bool Ok, string Text) Check()
    {
        var (routine, answers) = Start();
        Assert.True(World.RunUntil(() => routine.IsDone, 20000), "the check did not end");
        return Assert.Single(answers);
    }

    /// <summary>Every file below the content root, relative and '/'-separated, in ordinal order.</summary>
    protected static IReadOnlyList<string> DeviceFiles() =>
        Directory.Exists(ContentRoot)
            ? [.. Directory.EnumerateFiles(ContentRoot, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(ContentRoot, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal)]
            : [];

    protected static string DeviceFile(params string[] parts) => Path.Combine([ContentRoot, .. parts]);

    /// <summary>An object to run routines on.</summary>
    public sealed class RoutineHost : Component
    {
    }
}
