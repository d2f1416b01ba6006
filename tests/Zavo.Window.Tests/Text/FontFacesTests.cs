/*
 * Builds a world with text at several sizes, has FontFaces prepare them before a window exists,
 * then draws one frame. The sizes still listed as untaken are compared before and after that
 * frame, so both a missing size and a needless one would show.
 */
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Text;
using Zavo.Engine.Ui;

namespace Zavo.Window.Tests.Text;

/// <summary>Text sizes rasterised before the window opens are the ones its first frame draws, and the window takes them over.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontFacesTests
{
    [Fact]
    public void SizesPreparedForAUiAreTheOnesItsFirstFrameDraws()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<WorldCamera>();
        // Zoom 3 turns the label's font size 6 into 18 pixels.
        camera.Zoom = 3;
        var name = world.CreateObject("Name").AddComponent<WorldLabel>();
        name.Text = "İşçi Ahmet";
        name.FontSize = 6;
        name.Size = new Vector2(70, 12);

        // Designed for 1280 × 720 and shown in 640 × 360: every canvas unit is half a pixel.
        var canvas = world.CreateObject("Canvas");
        var scaler = canvas.AddComponent<Canvas>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        AddLabel(canvas, "Status", "Güncelleme bilgisi alınıyor…", 52, bold: true);
        AddLabel(canvas, "Detail", "0 / 12 MB", 40, bold: false);
        // At half scale 40.2 becomes 20.1, which shares the 20 pixel face with Detail's 40.
        AddLabel(canvas, "Same", "Start", 40.2f, bold: false);
        using var faces = new FontFaces();
        var ui = UiSystem.Of(world);
        ui.ScreenSize = new(WindowScene.Options.Width, WindowScene.Options.Height);

        faces.PrepareFor(ui);

        // Regular faces sort before bold ones, as false precedes true; the bold 26 is Status, 52 ×
        // 0.5.
        Assert.Equal([(false, 18), (false, 20), (true, 26)], faces.Untaken.Order());
        using var host = new DesktopHost(WindowScene.Options with { Fonts = faces });
        using var runner = new WorldRunner(world, host);
        Assert.True(host.RunFrame(runner));
        // An empty list means the first frame took over each prepared size.
        Assert.Empty(faces.Untaken);
    }

    private static void AddLabel(EngineObject canvas, string name, string text, float size, bool bold)
    {
        var item = canvas.World.CreateObject(name, canvas);
        var layout = item.AddComponent<RectLayout>();
        layout.Size = new Vector2(600, 60);
        var label = item.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
    }
}
