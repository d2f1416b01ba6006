using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Zavo.Engine.Desktop.Imaging;
using Zavo.Engine.Desktop.Text;
using Zavo.Engine.Ui;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>The renderer over the window's graphics context.</summary>
internal sealed class RaylibRenderer(GraphicsContext context, FontCache fonts) : IRenderer
{
    private readonly Stack<RectangleF> _clips = new();
    private RaylibRenderTarget? _target;
    private bool _inCamera;

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public void Clear(RenderColor color)
    {
        Guard();
        Raylib.ClearBackground(ToRaylib(color));
    }

    public void FillRectangle(RectangleF area, RenderColor color)
    {
        Guard();
        Raylib.DrawRectangleRec(ToRaylib(area), ToRaylib(color));
    }

    public void DrawTexture(ITexture texture, RectangleF source, RectangleF destination, RenderColor tint, float rotationDegrees = 0f, Vector2 origin = default)
    {
        Guard();
        var own = Own(texture);
        var src = own.StoredBottomUp
            ? new RlRectangle(source.X, own.Height - source.Y - source.Height, source.Width, -source.Height)
            : ToRaylib(source);
        Raylib.DrawTexturePro(own.Handle, src, ToRaylib(destination), origin, rotationDegrees, ToRaylib(tint));
    }

    public void DrawImage(Sprite sprite, RectangleF destination, RenderColor tint, float fillAmount = 1f, bool preserveAspect = false)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var area = preserveAspect
            ? ImageGeometry.FitPreservingAspect(destination, sprite.Source.Width, sprite.Source.Height)
            : destination;
        var (source, target) = ImageGeometry.FillHorizontally(sprite.Source, area, fillAmount);
        if (source.Width > 0 && target.Width > 0)
        {
            DrawTexture(sprite.Texture, source, target, tint);
        }
    }

    public void DrawText(string text, RectangleF area, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        Guard();
        var font = fonts.Get(style.Bold, style.Size);
        var lineHeight = style.Size * style.LineSpacing;
        var lines = TextLayout.Lines(
            text, area.Width, area.Height, lineHeight, style.Wrap, style.Ellipsis, line => Measure(font, line, style.Size).X);
        var blockHeight = ((lines.Count - 1) * lineHeight) + style.Size;
        var y = style.Vertical switch
        {
            VerticalAlign.Middle => area.Y + ((area.Height - blockHeight) / 2),
            VerticalAlign.Bottom => area.Bottom - blockHeight,
            _ => area.Y,
        };
        var color = ToRaylib(style.Color);
        foreach (var line in lines)
        {
            var width = Measure(font, line, style.Size).X;
            var x = style.Horizontal switch
            {
                HorizontalAlign.Center => area.X + ((area.Width - width) / 2),
                HorizontalAlign.Right => area.Right - width,
                _ => area.X,
            };
            Raylib.DrawTextEx(font, line, new Vector2(x, y), style.Size, 0f, color);
            y += lineHeight;
        }
    }

    public void DrawText(string text, Vector2 position, float size, RenderColor color, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        Guard();
        Raylib.DrawTextEx(fonts.Get(bold, size), text, position, size, 0f, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        Guard();
        return Measure(fonts.Get(bold, size), text, size);
    }

    public ITexture CreateTexture(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Guard();
        var texture = NewTexture(image.Width, image.Height);
        Raylib.UpdateTexture(texture, image.Rgba);
        return new RaylibTexture(context, texture, storedBottomUp: false);
    }

    public IDynamicTexture CreateDynamicTexture(int width, int height)
    {
        CheckSize(width, height);
        Guard();
        return new RaylibDynamicTexture(context, NewTexture(width, height));
    }

    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        CheckSize(width, height);
        Guard();
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"The graphics device refused a {width}×{height} render target.");
        }

        return new RaylibRenderTarget(context, target);
    }

    public void BeginTarget(IRenderTarget target)
    {
        Guard();
        if (_target is not null)
        {
            throw new InvalidOperationException("A render target is already being drawn into; targets do not nest.");
        }

        if (Own(target) is not RaylibRenderTarget own)
        {
            throw new ArgumentException("The target was not made by this renderer.", nameof(target));
        }

        _target = own;
        Raylib.BeginTextureMode(own.Target);
    }

    public void EndTarget()
    {
        Guard();
        if (_target is null)
        {
            throw new InvalidOperationException("No render target is being drawn into.");
        }

        Raylib.EndTextureMode();
        _target = null;
    }

    public void BeginCamera(Camera2DView camera)
    {
        Guard();
        if (_inCamera)
        {
            throw new InvalidOperationException("A camera is already in use; cameras do not nest.");
        }

        _inCamera = true;
        Raylib.BeginMode2D(new Camera2D(camera.Offset, camera.Target, camera.RotationDegrees, camera.Zoom));
    }

    public void EndCamera()
    {
        Guard();
        if (!_inCamera)
        {
            throw new InvalidOperationException("No camera is in use.");
        }

        Raylib.EndMode2D();
        _inCamera = false;
    }

    public void BeginClip(RectangleF area)
    {
        Guard();
        var clip = _clips.Count == 0 ? area : RectangleF.Intersect(_clips.Peek(), area);
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void EndClip()
    {
        Guard();
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("No clip rectangle is in effect.");
        }

        _clips.Pop();
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            ApplyClip(_clips.Peek());
        }
    }

    /// <summary>
    /// Called by the host after each frame's drawing: closes whatever is still open and tells
    /// whether anything was, which is the caller's error.
    /// </summary>
    public bool ResetFrame()
    {
        var open = _target is not null || _inCamera || _clips.Count > 0;
        if (_clips.Count > 0)
        {
            Raylib.EndScissorMode();
            _clips.Clear();
        }

        if (_inCamera)
        {
            Raylib.EndMode2D();
            _inCamera = false;
        }

        if (_target is not null)
        {
            Raylib.EndTextureMode();
            _target = null;
        }

        return open;
    }

    private static void ApplyClip(RectangleF clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.Right) - x), Math.Max(0, (int)MathF.Ceiling(clip.Bottom) - y));
    }

    private static Vector2 Measure(Font font, string text, float size) =>
        text.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(font, text, size, 0f);

    private static Texture2D NewTexture(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new RlColor(0, 0, 0, 0));
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            return texture.Id != 0 ? texture
                : throw new InvalidOperationException($"The graphics device refused a {width}×{height} texture.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void CheckSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, ImageLimits.MaxDimension);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, ImageLimits.MaxDimension);
    }

    private static RlColor ToRaylib(RenderColor c) =>
        new(RenderColor.ToByte(c.R), RenderColor.ToByte(c.G), RenderColor.ToByte(c.B), RenderColor.ToByte(c.A));

    private static RlRectangle ToRaylib(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private RaylibTexture Own(ITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is not RaylibTexture own || own.Context != context)
        {
            throw new ArgumentException("The texture was not made by this window's renderer.", nameof(texture));
        }

        own.ThrowIfDisposed();
        return own;
    }

    private void Guard()
    {
        context.ThrowIfWrongThread();
        context.ThrowIfClosed();
    }
}
