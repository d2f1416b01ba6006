/*
 * Checks how layouts turn anchors, pivots, offsets, scale and aspect ratios into window
 * rectangles. Layout units count upwards from the bottom-left of the parent, while ScreenRect has
 * its origin at the top-left of the window, so expected y values are the window height minus the
 * top edge. Each test builds a canvas, sets the screen size, then calls Resolve or Draw before
 * reading ScreenRect. The last test loads the same kind of tree from a JSON template instead.
 */
using System.Drawing;
using System.Numerics;
using System.Text;
using Zavo.Engine.Core;
using Zavo.Engine.Resources;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Tests.Ui;

public sealed class LayoutTests
{
    private readonly World _world = new(Path.GetTempPath());

    /// <summary>
    /// Columns are kind, window width and height, then the expected x, y, width and height. For
    /// "stretch" at 800 × 600 the edges are left 10, right 770, bottom 20 and top 560, giving y =
    /// 600 - 560 = 40 and a size of 760 × 540.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, float> Placements => new()
    {
        // Stretched with offsets: follows every window size, keeping its margins.
        { "stretch", 800, 600, 10, 40, 760, 540 },
        { "stretch", 1280, 720, 10, 40, 1240, 660 },
        { "stretch", 333, 201, 10, 40, 293, 141 },

        // Anchored and pivoted at the bottom-right corner, 12 left of and 8 above it.
        { "corner", 1280, 720, 368, 676, 900, 36 },
        { "corner", 1000, 500, 88, 456, 900, 36 },

        // Centred, scaled twice about its pivot.
        { "scaled", 800, 600, 300, 250, 200, 100 },
        { "scaled", 400, 300, 100, 100, 200, 100 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ResolvesAnchorsPivotOffsetsAndScaleForEveryWindowSize(string kind, int width, int height, float x, float y, float w, float h)
    {
        var canvas = UiBuilder.Canvas(_world);
        var layout = _world.CreateObject(kind, canvas).AddComponent<RectLayout>();
        switch (kind)
        {
            case "stretch":
                layout.AnchorMin = Vector2.Zero;
                layout.AnchorMax = Vector2.One;
                layout.OffsetMin = new Vector2(10, 20);
                layout.OffsetMax = new Vector2(-30, -40);
                break;
            case "corner":
                // Anchors and pivot share one corner, so Position is the distance between the two
                // corners. At 1280 wide the right edge is 1268 and the left 1268 - 900 = 368; at
                // 720 high the top is 8 + 36 = 44 above the bottom, so y = 676.
                layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(1, 0);
                layout.Size = new Vector2(900, 36);
                layout.Position = new Vector2(-12, 8);
                break;
            // The "scaled" kind sets no anchors or pivot and so relies on the defaults, which the
            // expected values place at the centre: 100 × 50 doubled is 200 × 100, and in 800 × 600
            // it starts at (300, 250).
            default:
                layout.Size = new Vector2(100, 50);
                layout.Scale = new Vector2(2, 2);
                break;
        }

        UiSystem.Of(_world).ScreenSize = new Size(width, height);
        UiSystem.Of(_world).Resolve();

        Assert.Equal(new RectangleF(x, y, w, h), layout.ScreenRect);
    }

    /// <summary>
    /// Match 0 follows the width ratio and 1 the height ratio. The last row has ratios 1544/1544 =
    /// 1 and 256/1024 = 0.25; halfway between them gives 0.5, the geometric mean, where a plain
    /// average would give 0.625.
    /// </summary>
    [Theory]
    [InlineData(772, 512, 0f, 0.5f)]
    [InlineData(3088, 2048, 0f, 2f)]
    [InlineData(1544, 512, 0f, 1f)]
    [InlineData(1544, 512, 1f, 0.5f)]
    [InlineData(1544, 256, 0.5f, 0.5f)]
    public void ScalerTurnsReferenceUnitsIntoWindowPixels(int width, int height, float match, float pixelsPerUnit)
    {
        var canvasObject = UiBuilder.Canvas(_world);
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.ScaleMode = ScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1544, 1024);
        canvas.MatchWidthOrHeight = match;
        var box = _world.CreateObject("Box", canvasObject).AddComponent<RectLayout>();
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.Size = new Vector2(200, 100);
        box.Position = new Vector2(40, 20);
        var label = _world.CreateObject("Label", box.Owner).AddComponent<Label>();
        label.Text = "x";
        label.FontSize = 20;
        UiSystem.Of(_world).ScreenSize = new Size(width, height);

        var drawer = new RecordingDrawer();
        UiSystem.Of(_world).Draw(drawer);

        // The box reaches from 20 to 120 units above the bottom, hence the 120. For 772 × 512 at
        // 0.5 pixels per unit this gives (20, 452, 100, 50).
        var expected = new RectangleF(40 * pixelsPerUnit, height - (120 * pixelsPerUnit), 200 * pixelsPerUnit, 100 * pixelsPerUnit);
        AssertNear(expected, box.ScreenRect);
        // The label must be the sole thing drawn, or Single throws. RecordingDrawer puts the font
        // size after the last '=' of a text line, so that field has to stay at the end.
        var size = float.Parse(drawer.Calls.Single()[(drawer.Calls.Single().LastIndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(20 * pixelsPerUnit, size, 3);
    }

    [Fact]
    public void ScaleOfAParentCarriesToChildOffsetsAndAreas()
    {
        var canvas = UiBuilder.Canvas(_world);
        var parent = UiBuilder.Area(canvas, "Parent", new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)).GetComponent<RectLayout>()!;
        // Scaling works about the pivot, so a zero pivot pins the bottom-left corner while the
        // area grows.
        parent.Pivot = Vector2.Zero;
        parent.Scale = new Vector2(2, 2);
        var child = _world.CreateObject("Child", parent.Owner).AddComponent<RectLayout>();
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        child.Size = new Vector2(10, 10);
        child.Position = new Vector2(5, 5);
        UiSystem.Of(_world).ScreenSize = new Size(400, 200);

        UiSystem.Of(_world).Resolve();

        // The parent grows from its bottom-left corner (100, 50) to 400 × 200; the child's units are doubled.
        Assert.Equal(new RectangleF(100, -50, 400, 200), parent.ScreenRect);
        // The child's offset and size are both doubled: x = 100 + 5 × 2 = 110, its bottom is 50 +
        // 10 = 60 and its top 80 above the window's bottom, so y = 200 - 80 = 120.
        Assert.Equal(new RectangleF(110, 120, 20, 20), child.ScreenRect);
    }

    /// <summary>
    /// The parent is 400 × 400 and the item starts as 100 × 100 at its centre. Fitting 16:9 gives
    /// 400 × 225 with y = (400 - 225) / 2 = 87.5; enveloping with 2 gives 800 × 400, overhanging
    /// 200 on each side. A ratio of 0 leaves the size as it was.
    /// </summary>
    [Theory]
    [InlineData(RatioFitMode.FitInParent, 16f / 9f, 0, 87.5f, 400, 225)]
    [InlineData(RatioFitMode.FitInParent, 0.5f, 100, 0, 200, 400)]
    [InlineData(RatioFitMode.EnvelopeParent, 2f, -200, 0, 800, 400)]
    [InlineData(RatioFitMode.WidthControlsHeight, 4f, 150, 187.5f, 100, 25)]
    [InlineData(RatioFitMode.HeightControlsWidth, 4f, 0, 150, 400, 100)]
    [InlineData(RatioFitMode.FitInParent, 0f, 150, 150, 100, 100)]
    public void RatioFitterKeepsTheRatioAboutThePivot(RatioFitMode mode, float ratio, float x, float y, float w, float h)
    {
        var canvas = UiBuilder.Canvas(_world);
        var item = _world.CreateObject("Video", canvas);
        var layout = item.AddComponent<RectLayout>();
        layout.Size = new Vector2(100, 100);
        var fitter = item.AddComponent<RatioFitter>();
        fitter.Mode = mode;
        fitter.Ratio = ratio;
        UiSystem.Of(_world).ScreenSize = new Size(400, 400);

        UiSystem.Of(_world).Resolve();

        Assert.Equal(new RectangleF(x, y, w, h), layout.ScreenRect);
    }

    [Fact]
    public void TemplateDataSetsLayoutAndLooksAndEveryCopyIsIndependent()
    {
        const string Json = """
            {"name":"Loader","components":[{"type":"Zavo.Engine.Ui.Canvas","fields":{"SortOrder":3}}],
             "children":[{"name":"MainProgress","components":[{"type":"Zavo.Engine.Ui.RectLayout","fields":{
                 "AnchorMin":{"X":0.1,"Y":0.2},"AnchorMax":{"X":0.9,"Y":0.3},"OffsetMin":{"X":0,"Y":0},"OffsetMax":{"X":0,"Y":0}}}],
               "children":[{"name":"Progress","components":[
                 {"type":"Zavo.Engine.Ui.Image","fields":{"FillAmount":0.25,"Color":{"R":0.1,"G":0.8,"B":0.2},"HitTarget":false}}]},
                 {"name":"Text","components":[{"type":"Zavo.Engine.Ui.Label","fields":{"Text":"…","FontSize":24,"Bold":true,"Horizontal":"Center","Wrap":true,"Ellipsis":true}}]}]}]}
            """;
        var template = ObjectTemplate.Parse("Loader", Encoding.UTF8.GetBytes(Json));
        UiSystem.Of(_world).ScreenSize = new Size(1000, 500);

        var first = template.Instantiate(_world);
        // Both copies are made before the first is changed, so the second can show that the change
        // to FillAmount stays out of it and out of the template.
        var second = template.Instantiate(_world);
        var bar = first.FindChild("MainProgress")!.FindChild("Progress")!.GetComponent<Image>()!;
        bar.FillAmount = 0.3f;
        UiSystem.Of(_world).Resolve();

        var layout = first.FindChild("MainProgress")!.GetComponent<RectLayout>()!;
        // Anchors 0.1 to 0.9 and 0.2 to 0.3 of 1000 × 500 give x = 100, width 800, height 50 and y
        // = 500 - 150 = 350.
        AssertNear(new RectangleF(100, 350, 800, 50), layout.ScreenRect);
        Assert.Equal(3, first.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(new UiColor(0.1f, 0.8f, 0.2f), bar.Color);
        Assert.False(bar.HitTarget);
        var text = first.FindChild("MainProgress")!.FindChild("Text")!.GetComponent<Label>()!;
        Assert.Equal(("…", 24f, true, HorizontalAlign.Center, true, true), (text.Text, text.FontSize, text.Bold, text.Horizontal, text.Wrap, text.Ellipsis));
        Assert.Equal(0.25f, second.FindChild("MainProgress")!.FindChild("Progress")!.GetComponent<Image>()!.FillAmount);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Fractions such as 0.1 have no exact float form, so each side is compared after rounding to
    /// two decimals instead of with RectangleF equality.
    /// </summary>
    private static void AssertNear(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
