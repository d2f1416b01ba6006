/*
 * Drives the launcher component frame by frame in a real window and compares what it draws with
 * the state it reports. The constructor resets process-wide updater state, redirects the data path
 * to a temporary directory and prepares resources and metadata there. Each test then writes a
 * configuration, opens a host, creates a world over those resources, adds the launcher and gives
 * it its services before the first frame. Exceptions the world reports are gathered in a list that
 * must be empty at the end. Dispose removes the launcher and puts the shared state back.
 */
using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Imaging;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Release.Metadata;
using Zavo.Shell.Install;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Launcher;

/// <summary>
/// The real launcher in a window of 772 × 512 against a loopback release root: the patcher panel and the
/// version label it drives, checked by screenshot pixels and by the texts the engine holds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LauncherWindowTests : IDisposable
{
    private const int Width = 772;
    private const int Height = 512;

    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Filled by the world's Failed event. A failure inside a frame may not reach the test method
    /// as an exception, so the tests assert that this list is empty.
    /// </summary>
    private readonly List<Exception> _failures = [];
    private readonly LoopbackHttpsServer _server = LoopbackHttpsServer.Start();
    /// <summary>
    /// The path is static and shared by the process. This initializer runs before the constructor
    /// body changes it, so Dispose can restore the earlier value.
    /// </summary>
    private readonly string _previousData = Application.PersistentDataPath;
    private readonly string _resources;
    private readonly ShellServices _services;
    /// <summary>
    /// Null until NewWorld runs, which Dispose must allow for when a test fails early.
    /// </summary>
    private World? _world;

    public LauncherWindowTests()
    {
        // Both calls clear static state that an earlier test in the same process may have left.
        NuAotUpdaterBridge.ResetForTests();
        NuIcerikGuncelleme.YeniOturum();
        Application.PersistentDataPath = _dir.File("data");
        _resources = _dir.File("Resources");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Updater"), "*", SearchOption.AllDirectories))
        {
            // The path relative to the Updater folder is kept, so nested resources land at the
            // same depth in the temporary copy.
            var target = Path.Combine(_resources, "Updater", Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Resources", "Updater"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var data = _dir.File("StreamingAssets");
        // Metadata is written for the two assemblies that define World and the launcher, marked
        // with the current platform and engine version. The warm-up below reads from the same data
        // directory, so the writing has to come first.
        AotMetadataWriter.Write(
            [typeof(World).Assembly.Location, typeof(NuRodUvizuvav).Assembly.Location],
            data,
            _resources,
            NuNativeMetadataWarmup.ExpectedPlatform(Application.PlatformName),
            Application.EngineVersion);
        _services = new ShellServices { Warmup = new MetadataWarmup { DataPath = data } };
    }

    public void Dispose()
    {
        // The launcher is the process's one instance; it goes with its test.
        if (_world != null && NuRodUvizuvav.In(_world) is { } launcher && !launcher.IsDestroyed)
        {
            // The host and runner were already disposed when the test method returned, so the
            // frame after Destroy is run directly on the world.
            launcher.Owner.Destroy();
            _world?.RunFrame();
        }

        NuAotUpdaterBridge.ResetForTests();
        Application.PersistentDataPath = _previousData;
        _server.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void CheckingThenARetryableFailureShowOnThePanelAndInTheVersionLabel()
    {
        // A descriptor that trickles in keeps the launcher checking for about a second, then fails to verify.
        _server.Map("/rel/hot-code.json", LoopbackResponses.Drip(new byte[1200], 60, TimeSpan.FromMilliseconds(50)));
        // The launcher reads its configuration from the world's resource directory, so the file is
        // written before the world is created.
        WriteConfig(JsonSerializer.Serialize(ValidSettings()));
        using var host = new DesktopHost(Options());
        var world = NewWorld();
        using var runner = new WorldRunner(world, host);
        var launcher = world.CreateObject("RodUvizuvav").AddComponent<NuRodUvizuvav>();
        // Set before any frame runs, so the launcher works with the metadata prepared by the
        // constructor from its first frame on.
        launcher.Services = _services;

        // Once a request is recorded the descriptor is still on its way: 1200 bytes in pieces of
        // 60 make 20 pieces, 50 ms apart, about one second in which to take the checking shot.
        WindowScene.RunUntil(host, runner, () => _server.Requests.Count > 0);
        var checking = Shot(host, runner, "launcher-1-checking.png");
        // The number 77 is nativeBuild from ValidSettings. The property and the drawn label are
        // compared separately, because the label is a copy that could lag behind.
        Assert.Equal("build 77 - hot guncelleniyor", launcher.VersionText);
        Assert.Equal("build 77 - hot guncelleniyor", Label(launcher, "NuSurumEtiketi"));
        Assert.StartsWith("Güncelleme bilgisi alınıyor", Label(launcher, "txtDetail"), StringComparison.Ordinal);
        Assert.False(launcher.Panel!.Baslatilabilir);
        Assert.True(launcher.InputBlocked);

        // Both conditions are needed: the update must have stopped and the version text must
        // already name the failure, or the shot could catch a state in between.
        WindowScene.RunUntil(host, runner, () => !launcher.UpdateRunning && launcher.VersionText.Contains("hata", StringComparison.Ordinal), 30);
        var failed = Shot(host, runner, "launcher-2-failed.png");
        Assert.StartsWith("build 77 - hot hata ", launcher.VersionText);
        Assert.Equal(launcher.VersionText, Label(launcher, "NuSurumEtiketi"));
        // The transfer itself completes, but its zero bytes are no valid descriptor, so the
        // integrity message is expected and not the network one.
        Assert.Equal(HotReleaseFailureText.Integrity, Label(launcher, "txtDetail"));
        Assert.True(Find(launcher, "btn_update").GetComponent<Button>()!.Interactable);

        // The label sits 12 × 8 units in from the bottom-right corner; its text is drawn there and changes with the state.
        var before = WindowScene.BrightMask(checking, Width - 260, Height - 40, 248, 32);
        // The sampled area starts at (512, 472) and measures 248 × 32, so it ends at (760, 504),
        // which is 12 and 8 short of the window's 772 × 512.
        var after = WindowScene.BrightMask(failed, Width - 260, Height - 40, 248, 32);
        Assert.Contains(true, before);
        Assert.Contains(true, after);
        Assert.False(before.SequenceEqual(after), "The version label's pixels did not change with its text.");
        Assert.Empty(_failures);
    }

    [Fact]
    public void BrokenConfigurationShowsItsMessageOnThePanelInsteadOfCrashing()
    {
        // The JSON breaks off after a property name, so parsing fails before any settings exist.
        WriteConfig("{\"clientAbi\": 4, \"contractVersion\": ");
        using var host = new DesktopHost(Options());
        var world = NewWorld();
        using var runner = new WorldRunner(world, host);
        var launcher = world.CreateObject("RodUvizuvav").AddComponent<NuRodUvizuvav>();
        launcher.Services = _services;

        var shot = Shot(host, runner, "launcher-3-broken-config.png");
        host.RunFrame(runner);

        Assert.False(launcher.UpdateRunning);
        Assert.True(launcher.Panel!.Owner.ActiveSelf);
        // No build number could be read, so the label shows a question mark in its place.
        Assert.Equal("build ? - hot hot kontrol", Label(launcher, "NuSurumEtiketi"));
        Assert.Equal(HotReleaseFailureText.ForUser(new JsonException(), false), Label(launcher, "txtDetail"));
        // Trying again cannot repair a broken file, so the button stays disabled, unlike after the
        // failed download in the other test.
        Assert.False(Find(launcher, "btn_update").GetComponent<Button>()!.Interactable);
        Assert.Contains(true, WindowScene.BrightMask(shot, 0, 0, Width, Height));
        Assert.Empty(_failures);
        // The server's address would have come from the configuration, so no request may have been
        // made.
        Assert.Empty(_server.Requests);
    }

    private static DesktopHostOptions Options() => new() { Title = "Zavo launcher test", Width = Width, Height = Height, TargetFps = 0 };

    /// <summary>
    /// Settings that fit the running engine version and platform. The descriptor address matches
    /// the path mapped by the test and lies below the release root.
    /// </summary>
    private NuRodUvizuvav.Settings ValidSettings() => new()
    {
        publicKeyXml = "<RSAKeyValue><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>",
        vemo = Application.EngineVersion,
        clientAbi = 4,
        contractVersion = 1,
        nativeBuild = 77,
        platforms =
        [
            new NuRodUvizuvav.Target
            {
                platform = NuIcerikGuncelleme.Platform,
                descriptorUrl = _server.Url("/rel/hot-code.json").AbsoluteUri,
                releaseRootUrl = _server.Url("/rel/").AbsoluteUri,
                entryScene = "Oyun",
            },
        ],
    };

    private void WriteConfig(string json)
    {
        Directory.CreateDirectory(Path.Combine(_resources, "RodUvizuvav"));
        File.WriteAllText(Path.Combine(_resources, "RodUvizuvav", "config.json"), json);
    }

    /// <summary>
    /// Keeps the world in a field for Dispose and subscribes to its failures before any frame can
    /// raise one.
    /// </summary>
    private World NewWorld()
    {
        _world = new World(_resources);
        _world.Failed += _failures.Add;
        return _world;
    }

    private static EngineObject Find(NuRodUvizuvav launcher, string name) =>
        launcher.Owner.FindDescendant(name) ?? throw new InvalidOperationException(name + " not found");


    /// <summary>
    /// Takes the first label at or below the named object, inactive ones included; First throws if
    /// there is none.
    /// </summary>
    private static string Label(NuRodUvizuvav launcher, string name) =>
        Find(launcher, name).GetComponentsInChildren<Label>(includeInactive: true).First().Text;

    private DecodedImage Shot(DesktopHost host, WorldRunner runner, string name) => WindowScene.Shot(host, runner, _dir, name);
}
