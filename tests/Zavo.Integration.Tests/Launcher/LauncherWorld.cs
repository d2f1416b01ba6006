using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Integration.Tests.Install;
using Zavo.Release.Metadata;
using Zavo.ReleaseServer.Telemetry;
using Zavo.Shell.Policy;
using Zavo.Shell.Platform;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Launcher;

/// <summary>
/// The real launcher on an emulated Android device against the real release server with its key service and
/// telemetry endpoint: the release line is filled by the release builder and publisher, the launcher reads its
/// configuration from the engine's built-in resources and keeps its state in the device's "hot-launcher"
/// directory. The process-wide launcher state (bridge, warm-up, content facade, client secret) is reset on
/// both ends.
/// </summary>
internal sealed class LauncherWorld : IDisposable
{
    public const int NativeBuild = 77;

    public const string StorePage = "https://store.example.test/zavo";

    /// <summary>The client a launcher configuration of <see cref="Settings"/> describes on the emulated device.</summary>
    public static readonly HotCodeEnvironment Environment = new(4, "Android", Application.EngineVersion, 1, 0);

    private readonly string _previousPlatform = Application.PlatformName;
    private readonly string _previousData = Application.PersistentDataPath;
    private readonly IDisposable _sink;
    private IDisposable? _gameplay;

    public LauncherWorld()
    {
        Application.PlatformName = "Android";
        ResetStatics();
        Line = new InstallWorld(environment: Environment);
        Application.PersistentDataPath = Path.GetDirectoryName(Line.Device)!;
        var secretFile = Path.GetFullPath(Path.Combine(Line.Device, "..", "..", "client.secret"));
        using (var secret = HotPrivateFiles.Open(secretFile, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            secret.Write(Line.ClientSecret);
        }

        TestFiles.CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources", "Updater"), Path.Combine(Line.Resources, "Updater"));
        var data = Path.Combine(Line.Device, "..", "StreamingAssets");
        AotMetadataWriter.Write(
            [typeof(World).Assembly.Location, typeof(NuRodUvizuvav).Assembly.Location],
            data,
            Line.Resources,
            NuNativeMetadataWarmup.ExpectedPlatform(Application.PlatformName),
            Application.EngineVersion);
        Services = new ShellServices { StoreOpener = Opened.Add, ClientSecretFile = secretFile, Warmup = new MetadataWarmup { DataPath = data } };
        _sink = Log.AddSink((level, message) =>
        {
            lock (Logged)
            {
                Logged.Add(level + " " + message);
            }
        });
    }

    /// <summary>The release server, its release line and the device directory.</summary>
    public InstallWorld Line { get; }

    public World World => Line.World;

    public NuRodUvizuvav Launcher { get; private set; } = null!;

    /// <summary>What every launcher of this world is handed: the store opener below and the release line's client secret.</summary>
    public ShellServices Services { get; }

    /// <summary>Store addresses the launcher asked to open.</summary>
    public List<string> Opened { get; } = [];

    public List<string> Logged { get; } = [];

    public string LedgerPath => Path.Combine(Line.Device, NuRodUvizuvav.LedgerFile);

    public string OutboxPath => Path.Combine(Line.Device, NuRodUvizuvav.OutboxFile);

    public Uri TelemetryUri => new(Line.BaseUri, TelemetryEndpoint.DefaultPath);

    /// <summary>A configuration that passes every start-up check for the release line.</summary>
    public NuRodUvizuvav.Settings Settings(string storeUrl = "", bool telemetry = true) => new()
    {
        publicKeyXml = InstallWorld.PublicKey,
        vemo = Application.EngineVersion,
        clientAbi = Environment.ClientAbi,
        contractVersion = Environment.ContractVersion,
        nativeBuild = NativeBuild,
        storeUrl = storeUrl,
        telemetryUrl = telemetry ? TelemetryUri.AbsoluteUri : string.Empty,
        platforms =
        [
            new NuRodUvizuvav.Target
            {
                platform = "Android",
                descriptorUrl = new Uri(Line.ReleaseRoot, "hot-code.json").AbsoluteUri,
                releaseRootUrl = Line.ReleaseRoot.AbsoluteUri,
                entryScene = InstallWorld.EntryScene,
            },
        ],
    };

    public void WriteConfig(string json)
    {
        Directory.CreateDirectory(Path.Combine(Line.Resources, "RodUvizuvav"));
        File.WriteAllText(Path.Combine(Line.Resources, "RodUvizuvav", "config.json"), json);
    }

    /// <summary>Binds gameplay code at the bridge that acknowledges every drain and save at once.</summary>
    public void BindGameplay()
    {
        _gameplay?.Dispose();
        _gameplay = NuAotUpdaterBridge.Bind(
            () => { }, () => { }, (string _, out string e) => { e = string.Empty; return true; }, ack => ack(true), ack => { ack(true); return true; }, () => { });
    }

    /// <summary>
    /// Builds the first scene's launcher with <paramref name="settings"/> (or the valid ones) and runs its first
    /// frame, which shows the panel, and the next, which runs its start-up.
    /// </summary>
    public NuRodUvizuvav Start(NuRodUvizuvav.Settings? settings = null)
    {
        WriteConfig(JsonSerializer.Serialize(settings ?? Settings()));
        Launcher = World.CreateObject("RodUvizuvav").AddComponent<NuRodUvizuvav>();
        Launcher.Services = Services;
        World.RunFrames(2);
        return Launcher;
    }

    /// <summary>A new process over the same device: the launcher goes, a new engine starts it again from its stored state.</summary>
    public NuRodUvizuvav Restart(NuRodUvizuvav.Settings? settings = null)
    {
        Launcher.Owner.Destroy();
        World.RunFrame();
        foreach (var bundle in World.Bundles.ToArray())
        {
            bundle.Unload(true);
        }

        NuAotUpdaterBridge.ResetForTests();
        NuIcerik.ResetForTests();
        Line.Restart();
        return Start(settings);
    }

    /// <summary>Presses Start whenever the panel offers it, until the update ended.</summary>
    public void StartWhenReady() => RunUntil(
        () =>
        {
            if (Launcher.Panel!.Baslatilabilir)
            {
                Button("btnStart").Click();
            }

            return !Launcher.UpdateRunning;
        },
        "the end of the update");

    public void RunUntil(Func<bool> done, string what, int frames = 30_000) =>
        Assert.True(World.RunUntil(done, frames), what + " did not happen in time; log: " + string.Join(" | ", LoggedSnapshot().TakeLast(6)));

    /// <summary>The version label's text for a release sequence and state word on this build.</summary>
    public static string VersionLabel(long sequence, string state) => NuRodUvizuvav.VersionLabelText(NativeBuild, sequence, state);

    /// <summary>The sequence of the release whose entry scene is loaded (its root object is named after it); 0 without one.</summary>
    public long ActiveSequence() =>
        Line.SceneRoots().Where(r => r.StartsWith(InstallWorld.EntryScene + "-", StringComparison.Ordinal))
            .Select(r => long.Parse(r[(InstallWorld.EntryScene.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture))
            .SingleOrDefault();

    public Button Button(string name) => Find(Launcher.Panel!.Owner, name).GetComponent<Button>()!;

    public string PanelText(string name) => Find(Launcher.Panel!.Owner, name).GetComponent<Label>()!.Text;

    /// <summary>The ledger file's entries, without its version line.</summary>
    public string[] LedgerLines() => File.Exists(LedgerPath) ? [.. File.ReadAllText(LedgerPath).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)] : [];

    public string[] OutboxLines() => File.Exists(OutboxPath) ? File.ReadAllText(OutboxPath).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [];

    /// <summary>The telemetry codes the server stored, with their counts.</summary>
    public IReadOnlyList<TelemetryCount> ServerTelemetry()
    {
        var store = new TelemetryStore(Line.TelemetryDatabase);
        try
        {
            return store.ReportAsync(DateTimeOffset.UnixEpoch).GetAwaiter().GetResult().Rows;
        }
        finally
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public string[] LoggedSnapshot()
    {
        lock (Logged)
        {
            return [.. Logged];
        }
    }

    public void Dispose()
    {
        if (NuRodUvizuvav.In(World) is { } launcher && !launcher.IsDestroyed)
        {
            launcher.Owner.Destroy();
            World.RunFrame();
        }

        _gameplay?.Dispose();
        _sink.Dispose();
        Line.Dispose();
        ResetStatics();
        Application.PersistentDataPath = _previousData;
        Application.PlatformName = _previousPlatform;
    }

    private static void ResetStatics()
    {
        NuAotUpdaterBridge.ResetForTests();
        NuIcerik.ResetForTests();
        NuIcerikGuncelleme.YeniOturum();
    }

    private static EngineObject Find(EngineObject root, string name) =>
        root.FindDescendant(name) ?? throw new InvalidOperationException(name + " not found");
}
