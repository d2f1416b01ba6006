/*
 * Draws worlds and canvases in a real window and checks the result by reading pixels from
 * screenshots and by clicking with the real pointer. NewWorld supplies the camera and input
 * objects, BuildCanvas and BuildWorld fill the scene, and a WorldRunner updates and draws it
 * through the host. Capture and Click both run frames themselves, since neither a screenshot nor
 * an input change takes effect without one. Button handlers and world failures collect in two
 * lists that the tests inspect.
 */
using System.Numerics;
using System.Text;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Video;
using Zavo.Engine.Resources;
using Zavo.Engine.Ui;

namespace Zavo.Window.Tests.Ui;

/// <summary>
/// The UI model drawn in a real window: a canvas designed for 1280 × 720 shown in a 640 × 360
/// window (so every unit is half a pixel), the game's world under it, and clicks from the real
/// pointer of the test display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests : IDisposable
{
    private const string UpdateReady = "Güncelleme hazır · %42 İıŞşĞğ";

    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Names of the buttons whose handlers ran, in order, so a click that reaches the wrong button
    /// shows up too.
    /// </summary>
    private readonly List<string> _clicks = [];
    /// <summary>
    /// Failures the world reports through its event instead of throwing; a test that expects none
    /// has to check this list.
    /// </summary>
    private readonly List<Exception> _failures = [];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void CanvasScreenshotShowsTextBarButtonsSpritesVideoAndWorldAndRealClicksReachOnlyTheEnabledButton()
    {
        // Images are written before the world is built, because sprite paths such as "red" are
        // looked up in the world's folder, without the extension.
        TestMedia.SolidImage(_dir, "red.png", "DC2828", 64, 64);
        TestMedia.SolidImage(_dir, "blue.jpg", "2850DC", 64, 64);
        var video = TestMedia.SolidVideo(_dir, "banner.mp4", "20C060", 160, 90, 1);
        using var host = new DesktopHost(WindowScene.Options);
        var world = NewWorld();
        var runner = new WorldRunner(world, host);
        var canvas = BuildCanvas(world, out var videoTexture);
        BuildWorld(world);
        // The player draws into the runner's target for videoTexture, the same texture the canvas
        // shows, and needs the host's renderer to exist.
        using var player = new VideoPlayer(host.Renderer!) { Source = new Uri(video), TargetTexture = runner.RenderTargetFor(videoTexture) };
        var prepared = false;
        player.PrepareCompleted += _ => prepared = true;
        player.ErrorReceived += (_, message) => Assert.Fail(message);
        player.Play();
        // The player updates before the world, so both have moved on when the frame is drawn.
        var frames = new DelegateFrameHandler(t => { player.Update(); runner.Update(t); }, runner.Draw);
        WindowScene.RunUntil(host, frames, () => prepared);
        // Being prepared does not yet put a picture on screen, so a few more frames run before the
        // screenshot.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame(frames);
        }

        var shot = Capture(host, frames);

        WindowScene.AssertPatcherPicture(shot);
        // This point is five pixels inside btnStart's corner, clear of the centred caption.
        WindowScene.AssertColour(shot, 25, 225, (200, 120, 40));
        // The disabled button is tinted by half: (200, 120, 40) becomes (100, 60, 20).
        WindowScene.AssertColour(shot, 165, 225, (100, 60, 20));
        // The middle of the chest, whose 10 units cover 20 pixels from (520, 260); the sprite
        // checked next starts at x 580.
        WindowScene.AssertColour(shot, 530, 270, (230, 210, 40));
        WindowScene.AssertColour(shot, 590, 270, (0x28, 0x50, 0xDC));
        // The area is the status label's, halved from canvas units. The lower bound demands
        // visible text, and the upper one rules out a filled block, as the area has 24000 pixels.
        Assert.InRange(WindowScene.BrightMask(shot, 20, 16, 600, 40).Count(b => b), 500, 12000);
        Assert.Contains(true, WindowScene.BrightMask(shot, 20, 224, 120, 32));
        // World (100, 60) at zoom 2 is window pixel (520, 300), where the name under the chest is
        // drawn.
        Assert.Contains(true, WindowScene.BrightMask(shot, 520, 300, 100, 30));
        Assert.Empty(_failures);

        // The buttons sit at window pixels (20, 220) and (160, 220), 120 × 40 each.
        Click(host, frames, world, 300, 80);
        // The click before this one hits the progress bar, which spans x 20 to 420 and y 70 to 94;
        // this one hits the middle of the disabled btn_update.
        Click(host, frames, world, 220, 240);
        Assert.Empty(_clicks);
        Click(host, frames, world, 80, 240);
        Assert.Equal(["btnStart"], _clicks);

        // With the dispatcher disabled the same click does nothing.
        canvas.World.FindComponents<InputDispatcher>(includeInactive: false).Single().Enabled = false;
        Click(host, frames, world, 80, 240);
        // The list still holds the one earlier click.
        Assert.Equal(["btnStart"], _clicks);
    }

    [Fact]
    public void BrokenPngJpegAndMp4FilesGiveErrorsAndTheWindowGoesOn()
    {
        var png = File.ReadAllBytes(TestMedia.SolidImage(_dir, "good.png", "DC2828", 8, 8));
        var jpeg = File.ReadAllBytes(TestMedia.SolidImage(_dir, "good.jpg", "DC2828", 8, 8));
        // Half a file keeps the start that identifies the format but lacks the rest of the
        // picture.
        File.WriteAllBytes(_dir.File("broken-png.png"), png[..(png.Length / 2)]);
        File.WriteAllBytes(_dir.File("broken-jpg.jpg"), jpeg[..(jpeg.Length / 2)]);
        // A short, well-formed header followed by zero bytes: it looks like an MP4 but contains no
        // video to play.
        File.WriteAllBytes(_dir.File("broken.mp4"), [0, 0, 0, 0x18, .. "ftypisom"u8, 0, 0, 2, 0, .. "isomiso2"u8, .. new byte[4096]]);
        using var host = new DesktopHost(WindowScene.Options);
        var world = NewWorld();
        var runner = new WorldRunner(world, host);
        var canvas = CanvasObject(world);

        // From template data the failure is the world's; set from code it is the caller's.
        var template = ObjectTemplate.Parse("Banner", Encoding.UTF8.GetBytes("""
            {"name":"Banner","children":[
              {"name":"Png","components":[{"type":"Zavo.Engine.Ui.Image","fields":{"SpritePath":"broken-png"}}]},
              {"name":"Jpeg","components":[{"type":"Zavo.Engine.Ui.Image","fields":{"SpritePath":"broken-jpg"}}]}]}
            """));
        // The two broken sprites must not throw here; their errors go to the world's Failed event.
        template.Instantiate(world, canvas);
        var good = Area(canvas, "Good", 640, 0, 640, 720).AddComponent<Image>();
        // The same broken file set from code throws at the assignment, and the image must still
        // accept a good path afterwards.
        Assert.Throws<InvalidDataException>(() => good.SpritePath = "broken-jpg");
        good.SpritePath = "good";
        Assert.Throws<InvalidDataException>(() => PixelTexture.Decode("broken", png[..(png.Length / 2)]));
        using var player = new VideoPlayer(host.Renderer!) { Source = new Uri(_dir.File("broken.mp4")) };
        string? videoError = null;
        player.ErrorReceived += (_, message) => videoError = message;
        player.Play();
        var frames = new DelegateFrameHandler(t => { player.Update(); runner.Update(t); }, runner.Draw);

        // The wait outlasts the player's own prepare timeout by five seconds, so an error raised
        // by that timeout is still seen.
        WindowScene.RunUntil(host, frames, () => videoError is not null, VideoPlayer.PrepareTimeoutSeconds + 5);
        var shot = Capture(host, frames);

        // Two is the PNG and the JPEG from the template; the exceptions thrown to this test are
        // not added to the list.
        Assert.Equal(2, _failures.Count(f => f is InvalidDataException));
        Assert.All(canvas.FindChild("Banner")!.GetComponentsInChildren<Image>(includeInactive: true), i => Assert.Null(i.Sprite));
        // The good image fills the right half of the window, and this is its centre, so drawing
        // went on despite the failures.
        WindowScene.AssertColour(shot, 480, 180, (0xDC, 0x28, 0x28));
        Assert.Equal(VideoPlayerState.Failed, player.State);
    }

    [Fact]
    public void WorldTextUnderAZoomedCameraIsDrawnAtItsScreenSizeNotScaledUp()
    {
        using var host = new DesktopHost(WindowScene.Options);
        var world = NewWorld();
        var runner = new WorldRunner(world, host);
        // Font size 8 at zoom 4 should be drawn with 32 pixel glyphs.
        world.FindComponents<WorldCamera>(includeInactive: false).Single().Zoom = 4;
        var label = world.CreateObject("Name").AddComponent<WorldLabel>();
        label.Text = "İşçi Ahmet";
        label.FontSize = 8;
        label.Color = Rgb(255, 255, 255);
        label.Position = new Vector2(0, 0);
        label.Size = new Vector2(70, 12);
        var frames = new DelegateFrameHandler(runner.Update, runner.Draw);
        host.RunFrame(frames);

        var shot = Capture(host, frames);

        // Glyphs rasterised at 8 px and scaled four times are mostly soft grey ramps; drawn at 32 px they
        // are mostly solid strokes with a one-pixel antialiased rim.
        int solid = 0, soft = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                // The text is white, so the red channel alone tells how strongly a pixel is
                // covered.
                var (r, _, _, _) = shot.PixelAt(x, y);
                if (r >= 235)
                {
                    solid++;
                }
                else if (r > WindowScene.Background.R + 30)
                {
                    soft++;
                }
            }
        }

        // A minimum of solid pixels makes sure the label was drawn before the two counts are
        // compared.
        Assert.True(solid > 200, $"the label drew only {solid} solid pixels");
        Assert.True(soft < solid, $"{soft} soft pixels against {solid} solid ones: the text was scaled up");
    }

    private World NewWorld()
    {
        // The temporary directory is the root for sprite files, so images made with _dir can be
        // named directly.
        var world = new World(_dir.Path);
        // Subscribed before anything is added, so failures during set-up are recorded as well.
        world.Failed += _failures.Add;
        world.CreateObject("Camera").AddComponent<WorldCamera>().Background = new UiColor(20 / 255f, 24 / 255f, 36 / 255f);
        var events = world.CreateObject("EventSystem");
        events.AddComponent<InputDispatcher>();
        events.AddComponent<PointerInputModule>();
        return world;
    }

    /// <summary>
    /// A 640 × 360 window against this 1280 × 720 reference gives a scale of 0.5, on which the
    /// pixel positions in the tests rest.
    /// </summary>
    private static EngineObject CanvasObject(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = ScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        return canvasObject;
    }

    private EngineObject BuildCanvas(World world, out RenderTexture videoTexture)
    {
        var canvas = CanvasObject(world);
        var status = Area(canvas, "Text", 40, 32, 1200, 80).AddComponent<Label>();
        status.Text = UpdateReady;
        status.FontSize = 52;
        status.Bold = true;
        status.Ellipsis = true;

        var progress = Area(canvas, "MainProgress", 40, 140, 800, 48);
        progress.AddComponent<Image>().Color = Rgb(70, 70, 70);
        var fill = world.CreateObject("Progress", progress).AddComponent<Image>();
        fill.Color = Rgb(40, 200, 60);
        fill.FillAmount = 0.3f;

        // Canvas x 40 and 320 become window x 20 and 160.
        AddButton(canvas, "btnStart", 40, true);
        AddButton(canvas, "btn_update", 320, false);

        Area(canvas, "Png", 40, 240, 128, 128).AddComponent<Image>().SpritePath = "red";
        Area(canvas, "Jpeg", 200, 240, 128, 128).AddComponent<Image>().SpritePath = "blue";
        // A square picture in a 256 × 128 area: with its aspect kept it covers 128 × 128 and
        // leaves half the width free.
        var kept = Area(canvas, "Aspect", 720, 240, 256, 128).AddComponent<Image>();
        kept.SpritePath = "red";
        kept.PreserveAspect = true;
        // Shown at 320 × 180 canvas units, the texture's 160 × 90 pixels map one to one to the
        // window.
        videoTexture = new RenderTexture(160, 90, "banner");
        Area(canvas, "DuyuruVideosu", 360, 240, 320, 180).AddComponent<RawImage>().Texture = videoTexture;
        return canvas;
    }

    private void AddButton(EngineObject canvas, string name, float x, bool enabled)
    {
        var item = Area(canvas, name, x, 440, 240, 80);
        item.AddComponent<Image>().Color = Rgb(200, 120, 40);
        var button = item.AddComponent<Button>();
        button.Interactable = enabled;
        // White leaves the button's colour unchanged under the pointer, so a hover cannot disturb
        // a colour check.
        button.HoverColor = UiColor.White;
        button.DisabledColor = new UiColor(0.5f, 0.5f, 0.5f);
        // The disabled button gets a handler too, otherwise a click wrongly reaching it would go
        // unnoticed.
        button.OnClick.Add(() => _clicks.Add(name));
        var label = Area(item, "Text", 0, 0, 240, 80).AddComponent<Label>();
        label.Text = "Start";
        label.FontSize = 40;
        label.Horizontal = HorizontalAlign.Center;
        label.Vertical = VerticalAlign.Middle;
        // The caption covers the whole button, so it must not be a hit target or it would stand in
        // the way of the click.
        label.HitTarget = false;
    }

    // Camera at the origin, two pixels per unit: world (100, 40) is window pixel (520, 260).
    private static void BuildWorld(World world)
    {
        // Uses the camera NewWorld made; Single throws if there is none or more than one.
        var camera = world.FindComponents<WorldCamera>(includeInactive: false).Single();
        camera.Zoom = 2;
        var rectangle = world.CreateObject("Chest").AddComponent<WorldRectangle>();
        rectangle.Position = new Vector2(100, 40);
        rectangle.Size = new Vector2(10, 10);
        rectangle.Color = Rgb(230, 210, 40);
        var sprite = world.CreateObject("Npc").AddComponent<WorldSprite>();
        sprite.SpritePath = "blue";
        sprite.Position = new Vector2(130, 40);
        sprite.Size = new Vector2(10, 10);
        var name = world.CreateObject("NpcName").AddComponent<WorldLabel>();
        name.Text = "İşçi";
        name.FontSize = 10;
        name.Position = new Vector2(100, 60);
        name.Size = new Vector2(50, 15);
    }

    // Positions and sizes in canvas units from the top-left corner, y downwards.
    private static EngineObject Area(EngineObject parent, string name, float x, float y, float width, float height)
    {
        var item = parent.World.CreateObject(name, parent);
        var layout = item.AddComponent<RectLayout>();
        // Anchor and pivot (0, 1) are the top-left corner in a layout whose y points up, which is
        // why y is negated below: y 440 becomes -440.
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(0, 1);
        layout.Size = new Vector2(width, height);
        layout.Position = new Vector2(x, -y);
        return item;
    }

    private static UiColor Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private Zavo.Engine.Imaging.DecodedImage Capture(DesktopHost host, IFrameHandler frames)
    {
        // Each capture reuses this path, so an earlier screenshot is replaced.
        var path = _dir.File("shot.png");
        // The request is carried out by the next frame, so the file can be decoded once RunFrame
        // has returned.
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame(frames));
        return Zavo.Engine.Imaging.ImageDecoder.DecodeFile(path);
    }

    // The window reads button state once per frame, so press and release get frames of their own.
    private static void Click(DesktopHost host, IFrameHandler frames, World world, int x, int y)
    {
        Pointer.MoveTo(WindowScene.Options.Title, x, y);
        // Waits until the UI has seen the move, otherwise the press could be handled at the old
        // position.
        WindowScene.RunUntil(host, frames, () => UiSystem.Of(world).Pointer.Position == new Vector2(x, y), 5);
        Pointer.Down();
        WindowScene.RunUntil(host, frames, () => UiSystem.Of(world).Pointer.IsDown, 5);
        Pointer.Up();
        WindowScene.RunUntil(host, frames, () => !UiSystem.Of(world).Pointer.IsDown, 5);
        // One more frame after the release lets it be acted on before the caller looks at the
        // clicks.
        host.RunFrame(frames);
    }
}
