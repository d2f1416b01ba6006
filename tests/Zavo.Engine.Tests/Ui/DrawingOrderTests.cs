/*
 * Tests which drawing calls UiSystem issues and in what order. Each test builds canvases and
 * drawables in a world with a 200 by 100 screen, then Draw sends them to a RecordingDrawer and
 * returns its calls as text. Simplify shortens text and world calls to a name, so the assertions
 * can compare whole lists and catch missing, extra and misplaced calls.
 */
using System.Drawing;
using System.Numerics;
using Zavo.Engine.Core;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Tests.Ui;

public sealed class DrawingOrderTests
{
    private readonly World _world = new(Path.GetTempPath());

    public DrawingOrderTests() => UiSystem.Of(_world).ScreenSize = new Size(200, 100);

    [Fact]
    public void CanvasesDrawBySortOrderOverTheWorldAndChildrenOverParentsInSiblingOrder()
    {
        // Made first but drawn last: the sort order decides between canvases, not the order of
        // creation.
        var top = UiBuilder.Canvas(_world, "Top", sortOrder: 32760);
        Text(top, "panel");
        var game = UiBuilder.Canvas(_world, "Game", sortOrder: 0);
        var first = Text(game, "first");
        Text(first.Owner, "first-child");
        Text(game, "second");
        var hidden = Text(game, "hidden");
        // Two ways to be left out: an inactive object here, a disabled component below.
        hidden.Owner.SetActive(false);
        var off = Text(game, "off");
        off.Enabled = false;
        var nested = _world.CreateObject("Nested", game);
        // A canvas inside another draws in its place among its siblings; 99999 does not lift it
        // over Top's 32760.
        nested.AddComponent<Canvas>().SortOrder = 99999;
        Text(nested, "nested");
        var camera = _world.CreateObject("Camera").AddComponent<WorldCamera>();
        camera.Center = new Vector2(3, 4);
        camera.Zoom = 2;
        World<WorldRectangle>("high", 5);
        World<WorldRectangle>("low", -1);

        var drawn = Draw();

        Assert.Equal(
            ["fill 0,0,200,100 1", "world 3,4 x2", "fill low", "fill high", "end world", "text first", "text first-child", "text second", "text nested", "text panel"],
            drawn);

        // Moving an object among its siblings changes what draws over what.
        first.Owner.SetSiblingIndex(2);
        // At index 2 first comes after second and hidden, and its child moves with it.
        Assert.Equal(["text second", "text first", "text first-child"], Draw().Where(c => c.StartsWith("text ", StringComparison.Ordinal)).Take(3));
        // game has no parent, hence no siblings to be ordered among.
        Assert.Throws<InvalidOperationException>(() => game.SetSiblingIndex(0));
    }

    [Fact]
    public void ImagesDrawTheirSpriteFilledOrAPlainRectangleAndDestroyedTexturesAreSkipped()
    {
        var canvas = UiBuilder.Canvas(_world);
        var bar = UiBuilder.Area(canvas, "Progress", Vector2.Zero, new Vector2(1, 0.5f)).AddComponent<Image>();
        // The area covers the lower half of the screen, 0,50 to 200,100; a quarter of its width is
        // 50, hence "0,50,50,50" below.
        bar.FillAmount = 0.25f;
        var texture = new PixelTexture("banner", 2, 1, new byte[8]);
        var picture = UiBuilder.Area(canvas, "Banner", Vector2.Zero, Vector2.One).AddComponent<Image>();
        picture.Sprite = Sprite.Whole(texture);
        picture.PreserveAspect = true;
        var video = UiBuilder.Area(canvas, "Video", Vector2.Zero, Vector2.One).AddComponent<RawImage>();
        video.Texture = new RenderTexture(16, 9, "video");

        Assert.Equal(["fill 0,50,50,50 1", "sprite banner 0,0,200,100 fill=1 aspect=True", "sprite video 0,0,200,100 fill=1 aspect=False"], Draw());

        texture.Destroy();
        // Reading a destroyed texture's pixels throws, whereas drawing leaves the banner out and
        // goes on with the video.
        Assert.Throws<ObjectDisposedException>(() => texture.Pixels);
        Assert.Equal(["fill 0,50,50,50 1", "sprite video 0,0,200,100 fill=1 aspect=False"], Draw());
    }

    [Fact]
    public void ButtonStateTintsItsGraphics()
    {
        var canvas = UiBuilder.Canvas(_world);
        var button = UiBuilder.Button(canvas, "btnStart", Vector2.Zero, Vector2.One);
        button.DisabledColor = new UiColor(1, 1, 1, 0.25f);

        Assert.Equal(["fill 0,0,200,100 1"], Draw());
        button.Interactable = false;
        Assert.Equal(["fill 0,0,200,100 0.25"], Draw());
    }

    private static Label Text(EngineObject parent, string text)
    {
        var label = parent.World.CreateObject(text, parent).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    private void World<T>(string name, int layer)
        where T : WorldDrawable, new()
    {
        var drawable = _world.CreateObject(name).AddComponent<T>();
        // The layer doubles as X, which is how Simplify tells the rectangles apart: -1 is low, 5
        // is high.
        drawable.Layer = layer;
        drawable.Position = new Vector2(layer, 0);
    }

    // Each call without its geometry, except the plain fills of the world and the UI.
    private List<string> Draw()
    {
        var drawer = new RecordingDrawer();
        UiSystem.Of(_world).Draw(drawer);
        return [.. drawer.Calls.Select(Simplify)];
    }

    private static string Simplify(string call) => call switch
    {
        _ when call.StartsWith("text ", StringComparison.Ordinal) => string.Join(' ', call.Split(' ')[..2]),
        _ when call.StartsWith("fill -1,", StringComparison.Ordinal) => "fill low",
        _ when call.StartsWith("fill 5,", StringComparison.Ordinal) => "fill high",
        _ => call,
    };
}
