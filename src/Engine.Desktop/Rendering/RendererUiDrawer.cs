using System.Drawing;
using System.Numerics;
using Zavo.Engine.Imaging;
using Zavo.Engine.Desktop.Text;
using Zavo.Engine.Ui;
using UiSprite = Zavo.Engine.Ui.Sprite;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>Draws the engine's UI and world through the window's renderer; engine textures get their device pictures on first use.</summary>
internal sealed class RendererUiDrawer(IRenderer renderer) : IUiDrawer
{
    private Camera2DView? _world;

    public IRenderer Renderer => renderer;

    public void FillRectangle(RectangleF area, UiColor color) => renderer.FillRectangle(area, ToRender(color));

    public void DrawSprite(UiSprite sprite, RectangleF area, UiColor tint, float fillAmount, bool preserveAspect) =>
        renderer.DrawImage(new Sprite(DeviceTexture(sprite.Texture), sprite.Source), area, ToRender(tint), fillAmount, preserveAspect);

    public void DrawText(string text, RectangleF area, TextFormat format)
    {
        if (_world is not { } camera)
        {
            DrawText(text, area, format, 1f);
            return;
        }

        // Glyphs rasterised at their world size and then scaled by the camera come out blurred: world text
        // is laid out on screen instead, at its on-screen size, and the camera resumes after it.
        var transform = camera.WorldToScreen;
        var topLeft = Vector2.Transform(new Vector2(area.Left, area.Top), transform);
        var bottomRight = Vector2.Transform(new Vector2(area.Right, area.Bottom), transform);
        renderer.EndCamera();
        try
        {
            DrawText(text, RectangleF.FromLTRB(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y), format, camera.Zoom);
        }
        finally
        {
            renderer.BeginCamera(camera);
        }
    }

    public void BeginWorld(Vector2 center, float zoom)
    {
        var camera = new Camera2DView(center, new Vector2(renderer.ScreenWidth, renderer.ScreenHeight) / 2, 0f, zoom);
        renderer.BeginCamera(camera);
        _world = camera;
    }

    public void EndWorld()
    {
        _world = null;
        renderer.EndCamera();
    }

    /// <summary>The device picture of an engine texture, made now when it has none yet.</summary>
    /// <exception cref="ObjectDisposedException">The texture was destroyed.</exception>
    public ITexture DeviceTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ObjectDisposedException.ThrowIf(texture.IsReleased, texture);
        if (texture.Device != null)
        {
            return texture.Device as ITexture
                ?? throw new ArgumentException($"Texture '{texture.Name}' holds a picture of another backend.", nameof(texture));
        }

        ITexture made = texture switch
        {
            PixelTexture pixels => renderer.CreateTexture(new DecodedImage(pixels.Width, pixels.Height, pixels.Pixels)),
            RenderTexture target => renderer.CreateRenderTarget(target.Width, target.Height),
            _ => throw new NotSupportedException($"Textures of type {texture.GetType().Name} cannot be drawn in the window."),
        };
        texture.AttachDevice(made);
        return made;
    }

    private void DrawText(string text, RectangleF area, TextFormat format, float scale) =>
        renderer.DrawText(text, area, new TextStyle(format.Size * scale, ToRender(format.Color))
        {
            Bold = format.Bold,
            Horizontal = format.Horizontal,
            Vertical = format.Vertical,
            Wrap = format.Wrap,
            Ellipsis = format.Ellipsis,
        });

    private static RenderColor ToRender(UiColor color) => new(color.R, color.G, color.B, color.A);
}
