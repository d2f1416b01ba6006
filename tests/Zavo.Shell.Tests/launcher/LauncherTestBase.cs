/*
 * Gives each test a temporary directory tree holding a copy of the loader template and freshly
 * written metadata, plus a world that loads its resources from there. A derived test can write a
 * configuration and then call StartLauncher, which attaches the launcher, hands it this test's
 * services and runs its start-up; the static helpers read the resulting panel. The constructor
 * changes process-wide state, namely the persistent data path and the log's sinks, and Dispose
 * undoes both before it deletes the tree.
 */
using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Release.Metadata;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.TestSupport;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>
/// A headless engine with the application's loader template, a launcher configuration written per test, the
/// metadata warm-up of its own made ready over the shipped assemblies, and a temporary persistent data directory.
/// </summary>
public abstract class LauncherTestBase : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zavo-launcher-").FullName;
    private readonly IDisposable _sink;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _previousData = Application.PersistentDataPath;

    protected LauncherTestBase()
    {
        Resources = Path.Combine(_root, "Resources");
        TestFiles.CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources", "Updater"), Path.Combine(Resources, "Updater"));
        var data = Path.Combine(_root, "StreamingAssets");
        // The metadata must land where it is looked for: the warm-up below reads the same data
        // directory, and the world is built on the same Resources directory.
        AotMetadataWriter.Write(
            [typeof(World).Assembly.Location, typeof(NuRodUvizuvav).Assembly.Location],
            data,
            Resources,
            NuNativeMetadataWarmup.UnsupportedPlatform,
            Application.EngineVersion);
        Services = new ShellServices { Warmup = new MetadataWarmup { DataPath = data, Loader = new RecordingMetadataLoader() } };
        Application.PersistentDataPath = Path.Combine(_root, "data");
        NuIcerikGuncelleme.YeniOturum();
        World = new World(Resources);
        World.Failed += Failures.Add;
        // The log belongs to the process, so only messages with the launcher's prefix are kept.
        // The lock lets messages logged on several threads be added one at a time.
        _sink = Log.AddSink((level, message) =>
        {
            if (message.StartsWith("[RodUvizuvav]", StringComparison.Ordinal))
            {
                lock (Logged)
                {
                    Logged.Add(level + " " + message);
                }
            }
        });
    }

    protected World World { get; }

    /// <summary>What the launchers of this test are handed: a warm-up of their own over this test's metadata.</summary>
    protected ShellServices Services { get; }

    protected string Resources { get; }

    protected List<Exception> Failures { get; } = [];

    protected List<string> Logged { get; } = [];

    protected string LauncherDir => Path.Combine(Application.PersistentDataPath, NuRodUvizuvav.LauncherFolder);

    /// <summary>A configuration that passes every start-up check, for release root <paramref name="root"/>.</summary>
    protected static NuRodUvizuvav.Settings ValidSettings(Uri root, string telemetryUrl = "") => new()
    {
        publicKeyXml = "<RSAKeyValue><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>",
        vemo = Application.EngineVersion,
        clientAbi = 4,
        contractVersion = 1,
        nativeBuild = 77,
        telemetryUrl = telemetryUrl,
        platforms =
        [
            new NuRodUvizuvav.Target
            {
                // The running platform makes this single target apply to the machine under test.
                // The root should end in a slash: "/rel/" gives "/rel/hot-code.json", but "/rel"
                // gives "/hot-code.json", because a relative URI replaces the last segment.
                platform = NuIcerikGuncelleme.Platform,
                descriptorUrl = new Uri(root, "hot-code.json").AbsoluteUri,
                releaseRootUrl = root.AbsoluteUri,
                entryScene = "Oyun",
            },
        ],
    };

    protected void WriteConfig(string json)
    {
        // The constructor copies only the Updater folder, so this one has to be created; a second
        // call finds it present and does nothing.
        Directory.CreateDirectory(Path.Combine(Resources, "RodUvizuvav"));
        File.WriteAllText(Path.Combine(Resources, "RodUvizuvav", "config.json"), json);
    }

    protected void WriteConfig(NuRodUvizuvav.Settings settings) => WriteConfig(JsonSerializer.Serialize(settings));

    /// <summary>Builds the first scene's launcher and runs its first frame, which shows the panel, and the next, which runs its start-up.</summary>
    protected NuRodUvizuvav StartLauncher()
    {
        var launcher = World.CreateObject("RodUvizuvav").AddComponent<NuRodUvizuvav>();
        // Set before any frame runs, because the start-up in the second frame works with these
        // services.
        launcher.Services = Services;
        World.RunFrames(2);
        return launcher;
    }

    protected static EngineObject Find(EngineObject root, string name) =>
        root.FindDescendant(name) ?? throw new InvalidOperationException(name + " not found");

    /// <summary>
    /// The panel exists only once the first frame has run, so call this after StartLauncher.
    /// </summary>
    protected static string StatusText(NuRodUvizuvav launcher) => Find(launcher.Panel!.Owner, "txtDetail").GetComponent<Label>()!.Text;

    protected static bool UpdateButtonEnabled(NuRodUvizuvav launcher) => Find(launcher.Panel!.Owner, "btn_update").GetComponent<Button>()!.Interactable;

    public void Dispose()
    {
        // The launcher goes first, with a frame to process its destruction, while the sink, data
        // path and directory it uses are still in place. A test that started none, or destroyed it
        // itself, skips this.
        if (NuRodUvizuvav.In(World) is { } launcher && !launcher.IsDestroyed)
        {
            launcher.Owner.Destroy();
            World.RunFrame();
        }

        _sink.Dispose();
        Application.PersistentDataPath = _previousData;
        Directory.Delete(_root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
