/*
 * Puts the patcher panel through its states by calling its external entry points directly, then
 * checks texts, sampled pixels and real pointer clicks. Each test publishes an announcement on the
 * loopback server, opens a host and a world, and shows the panel with the server as its base
 * address. Frames advance only through the host, so the tests run them until the media appears
 * before taking a shot. The helpers at the end turn reference coordinates into window pixels, and
 * the colour and click checks build on them. Failures reported by the world are collected and must
 * stay empty.
 */
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Imaging;
using Zavo.Engine.Platform;
using Zavo.Engine.Ui;
using Zavo.Shell.Install;
using Zavo.Shell.Ui;
using Zavo.TestSupport;
using Zavo.Window.Tests.Ui;

namespace Zavo.Window.Tests.Panels;

/// <summary>
/// The patcher panel over the application's loader template in a real window of 772 × 512, half
/// the reference frame, so reference point (x, y) is window pixel (x / 2, 512 − y / 2). Each state
/// is checked by its screenshot's pixels and by the texts the engine holds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PatcherPanelWindowTests : IDisposable
{
    private const int Width = 772;
    private const int Height = 512;
    private const string Downloading = "İndiriliyor: 12.5 / 30.0 MB";

    private readonly TempDirectory _dir = new();
    private readonly List<Exception> _failures = [];
    private readonly LoopbackHttpsServer _server = LoopbackHttpsServer.Start();
    /// <summary>
    /// Saved before the constructor replaces the process-wide path, and restored in Dispose.
    /// </summary>
    private readonly string _previousCache = Application.TemporaryCachePath;

    public PatcherPanelWindowTests()
    {
        // A fresh cache directory keeps media stored by other runs from standing in for the
        // download under test.
        Application.TemporaryCachePath = _dir.File("cache");
    }

    public void Dispose()
    {
        Application.TemporaryCachePath = _previousCache;
        _server.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void LoaderShowsCheckingReadyRetryUpdateRequiredAndRestartWithTheAnnouncementImage()
    {
        // A picture of one flat colour lets a single sampled pixel prove that it was drawn.
        var picture = File.ReadAllBytes(TestMedia.SolidImage(_dir, "banner.png", "2A9D8F", 320, 180));
        Announcement.Publish(_server, "image", "Kış Etkinliği", picture, "png");
        using var host = new DesktopHost(Options());
        var world = NewWorld();
        using var runner = new WorldRunner(world, host);
        // The counters show how often the panel calls back, which reveals both a lost click and a
        // repeated one.
        var started = 0;
        var retried = 0;
        var panel = NuPatcherPanel.GosterHarici(() => started++, () => retried++, _server.BaseUri)!;
        Assert.NotNull(panel);
        var image = Find(panel, "DuyuruGorseli");

        panel.HariciKontrolBaslat();
        panel.HariciIlerleme(0.42f, Downloading);
        // The announcement is fetched while frames run, so its object turns active only some
        // frames after the panel is shown.
        WindowScene.RunUntil(host, runner, () => image.ActiveSelf, 20);
        var checking = Shot(host, runner, "1-checking.png");
        Assert.Equal(Downloading, Text(panel, "MainProgress", "Text"));
        Assert.Equal(Downloading, Text(panel, "txtDetail"));
        AssertBar(checking, 0.42f);
        // Reference point (1040, 600) is window pixel (520, 211), inside the announcement area.
        WindowScene.AssertColour(checking, Px(1040), Py(600), (0x2A, 0x9D, 0x8F));
        AssertButtonLit(checking, StartCentre, lit: false);
        Assert.Empty(_failures);

        panel.HariciHazir();
        var ready = Shot(host, runner, "2-ready.png");
        Assert.True(panel.Baslatilabilir);
        Assert.Equal(NuPatcherPanel.ReadyText, Text(panel, "MainProgress", "Text"));
        AssertBar(ready, 1f);
        AssertButtonLit(ready, StartCentre, lit: true);
        Click(host, runner, world, StartCentre);
        // The second click must have no effect: the count stays at 1, so one ready state starts
        // the game once.
        Click(host, runner, world, StartCentre);
        Assert.Equal(1, started);

        // Begins a new check after the start, so that the failure below is reported from a running
        // check.
        panel.HariciKontrolBaslat();
        panel.HariciHata(new IOException("HTTPS aktarımı başarısız: Request timeout"), false, true);
        var retry = Shot(host, runner, "3-retry.png");
        Assert.Equal(HotReleaseFailureText.Network, Text(panel, "Panel_update", "txt_message"));
        Assert.Equal(HotReleaseFailureText.Network, Text(panel, "MainProgress", "Text"));
        Assert.True(Find(panel, "Panel_update").ActiveSelf);
        AssertButtonLit(retry, UpdateCentre, lit: true);
        AssertButtonLit(retry, StartCentre, lit: false);
        Click(host, runner, world, UpdateCentre);
        Assert.Equal(1, retried);

        // This overload takes a finished text, which must appear unchanged in both the message box
        // and the progress bar.
        panel.HariciHata(HotReleaseFailureText.NativeUpdateEn, true);
        Shot(host, runner, "4-update-required.png");
        Assert.Equal(HotReleaseFailureText.NativeUpdateEn, Text(panel, "Panel_update", "txt_message"));
        Assert.Equal(HotReleaseFailureText.NativeUpdateEn, Text(panel, "MainProgress", "Text"));

        panel.HariciHata(new InvalidOperationException("kayıt bozuk"), true, true);
        var restart = Shot(host, runner, "5-restart.png");
        Assert.Equal(HotReleaseFailureText.Restart, Text(panel, "MainProgress", "Text"));
        Assert.False(Find(panel, "Panel_update").ActiveSelf);
        AssertButtonLit(restart, UpdateCentre, lit: false);
        // The update box is now hidden, so a click where its button was must not raise the retry
        // count above 1.
        Click(host, runner, world, UpdateCentre);
        Assert.Equal(1, retried);
        Assert.Empty(_failures);
    }

    [Fact]
    public void AnnouncementVideoPlaysInItsAreaThroughTheWindowsVideoBackend()
    {
        var video = File.ReadAllBytes(TestMedia.SolidVideo(_dir, "banner.mp4", "C03050", 320, 180, 1));
        Announcement.Publish(_server, "video", "Yeni Sezon", video, "mp4");
        using var host = new DesktopHost(Options());
        var world = NewWorld();
        using var runner = new WorldRunner(world, host);
        var panel = NuPatcherPanel.GosterHarici(null, null, _server.BaseUri)!;
        var videoElement = Find(panel, "DuyuruVideosu");

        WindowScene.RunUntil(host, runner, () => videoElement.ActiveSelf, 25);
        // Runs a few more frames so that the shot is not taken in the one that first made the
        // element active.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame(runner);
        }

        var shot = Shot(host, runner, "6-video.png");
        // Video compression shifts colours slightly, so this check allows a tolerance of 14.
        WindowScene.AssertColour(shot, Px(1040), Py(600), (0xC0, 0x30, 0x50), tolerance: 14);
        // Window pixel (150, 286) lies outside the video's rectangle and must stay dark, with a
        // channel sum under 150.
        var (r, g, b, _) = shot.PixelAt(Px(300), Py(450));
        Assert.True(r + g + b < 150, $"The side panel is ({r}, {g}, {b}); the video spilled out of its rectangle.");
        // The ratio follows from the clip's 320 × 180 and is compared to three decimals.
        Assert.Equal(16f / 9f, videoElement.GetComponent<RatioFitter>()!.Ratio, 3);
        Assert.Empty(_failures);
        // Destroying the panel must also stop playback. One frame is run before the surface's
        // state is read, and Single demands exactly one surface.
        panel.Owner.Destroy();
        host.RunFrame(runner);
        Assert.Equal(VideoSurfaceState.Idle, panel.Owner.GetComponentsInChildren<VideoSurface>(includeInactive: true).Single().State);
    }

    // Red of the buttons' pictures where the test samples them.
    private static (int R, int G, int B) StartRed => (215, 140, 55);

    private static (int R, int G, int B) UpdateRed => (120, 38, 24);

    /// <summary>
    /// In window pixels this is (371, 439), and the update button's centre below is (155, 338).
    /// </summary>
    private static Vector2 StartCentre => new(Px(742), Py(144));

    private static Vector2 UpdateCentre => new(Px(310), Py(347));

    private static DesktopHostOptions Options() => new() { Title = "Zavo panel test", Width = Width, Height = Height, TargetFps = 0 };

    private static int Px(float referenceX) => (int)(referenceX / 2);

    /// <summary>
    /// Reference y grows upwards and window rows grow downwards, hence the subtraction. The further
    /// 1 keeps y = 0 on the last row, 511, instead of one past it.
    /// </summary>
    private static int Py(float referenceY) => Height - (int)(referenceY / 2) - 1;

    /// <summary>
    /// Looks up the first name anywhere in the panel, inactive objects included, and then descends
    /// one name at a time. A missing first name throws here, while a missing later one surfaces as
    /// a null reference.
    /// </summary>
    private static EngineObject Find(NuPatcherPanel panel, params string[] path)
    {
        var all = panel.Owner.GetComponentsInChildren<RectLayout>(includeInactive: true).Select(l => l.Owner).ToList();
        var item = all.First(o => o.Name == path[0]);
        foreach (var name in path.Skip(1))
        {
            item = item.FindChild(name)!;
        }

        return item;
    }

    private static string Text(NuPatcherPanel panel, params string[] path) => Find(panel, path).GetComponent<Label>()!.Text;

    // The bar runs from reference x 40 to 1504 at y 224 to 248; filled pixels are gold, the rest the dark track.
    private static void AssertBar(DecodedImage shot, float fill)
    {
        // Reference y 236 is the middle of the bar, window row 393.
        var y = Py(236);
        // For 0.42 this is (40 + 614.88) / 2, pixel 327. The dark track is then sampled at 347, a
        // margin of 20 past the edge.
        var filledUpTo = Px(40 + (1464 * fill));
        var (r, g, b, _) = shot.PixelAt(Px(40) + 12, y);
        Assert.True(r > 180 && g > 100 && b < 160, $"The bar's start is ({r}, {g}, {b}), not gold.");
        if (fill < 1f)
        {
            (r, g, b, _) = shot.PixelAt(filledUpTo + 20, y);
            Assert.True(r + g + b < 120, $"The bar after {fill:P0} is ({r}, {g}, {b}), not the dark track.");
        }
        else
        {
            (r, g, b, _) = shot.PixelAt(Px(1504) - 12, y);
            Assert.True(r > 180 && g > 80, $"The bar's end is ({r}, {g}, {b}), not filled.");
        }
    }

    // An enabled button shows its picture untinted; a disabled one is dimmed to under half.
    private static void AssertButtonLit(DecodedImage shot, Vector2 centre, bool lit)
    {
        // The sample lies 60 left of and 14 below the centre, so for the start button it is pixel
        // (311, 453).
        var (r, g, b, _) = shot.PixelAt((int)centre.X - 60, (int)centre.Y + 14);
        var (pictureRed, _, _) = centre == StartCentre ? StartRed : UpdateRed;
        // With the start button's red of 215, lit means above 172 and dimmed means below 118.25. A
        // value in between fails either expectation.
        Assert.True(lit ? r > pictureRed * 0.8 : r < pictureRed * 0.55, $"The button at {centre} is ({r}, {g}, {b}); expected it {(lit ? "lit" : "dimmed")}.");
    }

    private World NewWorld()
    {
        var world = new World();
        world.Failed += _failures.Add;
        return world;
    }

    private DecodedImage Shot(DesktopHost host, WorldRunner runner, string name) => WindowScene.Shot(host, runner, _dir, name);

    /// <summary>
    /// Sends real pointer input to the window found by its title. Each step waits until the UI has
    /// seen the one before, since a press and release within one frame could go unnoticed. The last
    /// frame lets the click's effects settle.
    /// </summary>
    private static void Click(DesktopHost host, WorldRunner runner, World world, Vector2 at)
    {
        var (x, y) = ((int)at.X, (int)at.Y);
        Pointer.MoveTo(Options().Title, x, y);
        WindowScene.RunUntil(host, runner, () => UiSystem.Of(world).Pointer.Position == new Vector2(x, y), 5);
        Pointer.Down();
        WindowScene.RunUntil(host, runner, () => UiSystem.Of(world).Pointer.IsDown, 5);
        Pointer.Up();
        WindowScene.RunUntil(host, runner, () => !UiSystem.Of(world).Pointer.IsDown, 5);
        host.RunFrame(runner);
    }
}
