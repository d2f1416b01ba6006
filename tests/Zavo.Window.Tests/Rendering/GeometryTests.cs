/*
 * Checks the pure arithmetic behind drawing, without a window: fitting an image into an area,
 * cutting a partial fill, and converting between world and screen.
 */
using System.Drawing;
using System.Numerics;
using Zavo.Engine.Desktop.Rendering;
using Zavo.Engine.Ui;

namespace Zavo.Window.Tests.Rendering;

public sealed class GeometryTests
{
    [Theory]
    [InlineData(100, 50, 100, 50, 0, 0, 100, 50)]
    [InlineData(40, 40, 16, 9, 0, 8.75f, 40, 22.5f)]
    [InlineData(40, 40, 9, 16, 8.75f, 0, 22.5f, 40)]
    [InlineData(40, 40, 0, 16, 20, 20, 0, 0)]
    public void FitPreservingAspectCentresInTheArea(float areaWidth, float areaHeight, float sourceWidth, float sourceHeight, float x, float y, float width, float height)
    {
        // For a 16 × 9 source in 40 × 40 the smaller scale, 40 / 16 = 2.5, wins. The height is
        // 22.5 and the offset (40 − 22.5) / 2 = 8.75. A source without width gives an empty
        // rectangle at the centre.
        var fitted = ImageGeometry.FitPreservingAspect(new RectangleF(0, 0, areaWidth, areaHeight), sourceWidth, sourceHeight);

        Assert.Equal(new RectangleF(x, y, width, height), fitted);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillCutsSourceAndDestinationFromTheLeft(float fill, float expected)
    {
        // The fill is limited to 0 through 1, with NaN counted as 0, and shortens both widths by
        // the same share.
        var (source, destination) = ImageGeometry.FillHorizontally(new RectangleF(10, 0, 50, 8), new RectangleF(100, 20, 400, 30), fill);

        Assert.Equal(new RectangleF(10, 0, 50 * expected, 8), source);
        Assert.Equal(new RectangleF(100, 20, 400 * expected, 30), destination);
    }

    [Fact]
    public void CameraMapsScreenBackToWorld()
    {
        var camera = new Camera2DView(new Vector2(50, 20), new Vector2(320, 180), RotationDegrees: 90, Zoom: 2);
        var world = new Vector2(60, 25);

        var screen = Vector2.Transform(world, camera.WorldToScreen);

        // The offset (10, 5) is doubled to (20, 10), turned by 90 degrees to (−10, 20) and added
        // to (320, 180).
        Assert.Equal(new Vector2(310, 200), screen, new ToleranceComparer());
        Assert.Equal(world, camera.ScreenToWorld(screen), new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 0.001f;

        /// <summary>
        /// Vectors that are nearly equal must share a hash code, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
