using System.Drawing;
using System.Numerics;
using Zavo.Engine.Imaging;
using Zavo.Engine.Desktop.Text;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>
/// What the engine draws with: rectangles, textures, sprites and text in window pixels (origin at
/// the top left, y downwards), inside optional render targets, cameras and clip rectangles. Calls
/// are made on the window's thread; later calls draw over earlier ones.
/// </summary>
public interface IRenderer
{
    /// <summary>The window's current size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Fills the current target (the window or a render target) with one colour.</summary>
    void Clear(RenderColor color);

    void FillRectangle(RectangleF area, RenderColor color);

    /// <summary>Draws a region of a texture into a rectangle, rotated about <paramref name="origin"/> (relative to the rectangle).</summary>
    void DrawTexture(ITexture texture, RectangleF source, RectangleF destination, RenderColor tint, float rotationDegrees = 0f, Vector2 origin = default);

    /// <summary>
    /// Draws a sprite as an interface image: filled from the left up to <paramref name="fillAmount"/>
    /// (0..1), and fitted centred when <paramref name="preserveAspect"/> is set.
    /// </summary>
    void DrawImage(Sprite sprite, RectangleF destination, RenderColor tint, float fillAmount = 1f, bool preserveAspect = false);

    /// <summary>Draws text laid out in a box (see <see cref="TextLayout"/>).</summary>
    void DrawText(string text, RectangleF area, TextStyle style);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, RenderColor color, bool bold = false);

    /// <summary>The size of one line of text.</summary>
    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>Uploads a decoded picture into a new texture.</summary>
    ITexture CreateTexture(DecodedImage image);

    /// <summary>A texture of the given size whose pixels are replaced later.</summary>
    IDynamicTexture CreateDynamicTexture(int width, int height);

    /// <summary>An off-screen target without depth buffer.</summary>
    IRenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Sends drawing into <paramref name="target"/> until <see cref="EndTarget"/>; targets do not nest.</summary>
    void BeginTarget(IRenderTarget target);

    void EndTarget();

    /// <summary>Draws in world coordinates seen through <paramref name="camera"/> until <see cref="EndCamera"/>.</summary>
    void BeginCamera(Camera2DView camera);

    void EndCamera();

    /// <summary>Limits drawing to <paramref name="area"/> (window pixels, within any outer clip) until <see cref="EndClip"/>.</summary>
    void BeginClip(RectangleF area);

    void EndClip();
}
