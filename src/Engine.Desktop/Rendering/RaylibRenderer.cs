using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zavo.Engine.Imaging;
using Zavo.Engine.Desktop.Text;
using Zavo.Engine.Ui;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Zavo.Engine.Desktop.Rendering;

/// <summary>
/// The renderer over the window's graphics context. Between <see cref="BeginRecording"/> and
/// <see cref="Replay"/> drawing calls are checked at once and recorded, so the host can tell whether a frame
/// looks like the one on screen and skip drawing it again; outside a recording they draw at once.
/// </summary>
internal sealed class RaylibRenderer(GraphicsContext context, FontCache fonts) : IRenderer
{
    private readonly Stack<RectangleF> _clips = new();
    private List<DrawCommand> _recorded = [];
    private List<DrawCommand> _shown = [];
    private bool _recording;
    private bool _recordedTarget;
    private long _shownRevision = -1;
    private (int Width, int Height) _shownSize;
    private RaylibRenderTarget? _target;
    private bool _inCamera;

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>
    /// True when the recorded frame would put the same pixels on the screen as the frame shown last: the same
    /// commands at the same window size, no texture changed since, and nothing drawn into a render target
    /// (whose contents build on what was drawn into it before). A frame left unbalanced never matches, so it
    /// is drawn and its error reported.
    /// </summary>
    public bool RecordingMatchesShown =>
        !_recordedTarget
        && _target is null && !_inCamera && _clips.Count == 0
        && _shownRevision == context.Revision
        && _shownSize == (ScreenWidth, ScreenHeight)
        && CollectionsMarshal.AsSpan(_recorded).SequenceEqual(CollectionsMarshal.AsSpan(_shown));

    /// <summary>Starts recording a frame's drawing calls.</summary>
    public void BeginRecording()
    {
        Guard();
        _recorded.Clear();
        _recordedTarget = false;
        _recording = true;
    }

    /// <summary>Draws the recorded frame, which from now on is the one shown.</summary>
    public void Replay()
    {
        _recording = false;

        // What changes while the commands run (a text size's own atlas arriving between two texts of that size)
        // is not in every pixel of this frame, so the next frame is drawn again.
        var revision = context.Revision;
        var commands = CollectionsMarshal.AsSpan(_recorded);
        var first = LastOpaqueCover(commands);
        if (first >= 0)
        {
            Raylib.ClearBackground(ToRaylib(commands[first].Color));
            first++;
        }

        foreach (ref readonly var command in commands[Math.Max(first, 0)..])
        {
            Execute(command);
        }

        (_shown, _recorded) = (_recorded, _shown);
        _shownRevision = revision;
        _shownSize = (ScreenWidth, ScreenHeight);
    }

    /// <summary>Ends the recording without drawing it; the screen keeps the frame shown last.</summary>
    public void Discard() => _recording = false;

    public void Clear(RenderColor color)
    {
        Guard();
        Emit(new DrawCommand(DrawCommandKind.Clear) { Color = color });
    }

    public void FillRectangle(RectangleF area, RenderColor color)
    {
        Guard();
        Emit(new DrawCommand(DrawCommandKind.FillRectangle) { Area = area, Color = color });
    }

    public void DrawTexture(ITexture texture, RectangleF source, RectangleF destination, RenderColor tint, float rotationDegrees = 0f, Vector2 origin = default)
    {
        Guard();
        Emit(new DrawCommand(DrawCommandKind.Texture)
        {
            Subject = Own(texture),
            Source = source,
            Area = destination,
            Color = tint,
            Value = rotationDegrees,
            Point = origin,
        });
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

        // The face is made now, so a font that cannot be rasterised fails this call rather than the replay.
        _ = fonts.Get(style.Bold, style.Size);
        Emit(new DrawCommand(DrawCommandKind.TextBox) { Subject = text, Area = area, Style = style });
    }

    public void DrawText(string text, Vector2 position, float size, RenderColor color, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        Guard();
        _ = fonts.Get(bold, size);
        Emit(new DrawCommand(DrawCommandKind.TextLine) { Subject = text, Point = position, Value = size, Color = color, Bold = bold });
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

        // Made from the decoded pixels in one upload: a blank texture updated afterwards would fill and send every
        // pixel twice, which a large picture feels on the first frame that draws it.
        Texture2D texture;
        unsafe
        {
            fixed (byte* rgba = image.Rgba)
            {
                texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
                {
                    Data = rgba,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                });
            }
        }

        return new RaylibTexture(context, Made(texture, image.Width, image.Height), storedBottomUp: false);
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
        Emit(new DrawCommand(DrawCommandKind.BeginTarget) { Subject = own });
    }

    public void EndTarget()
    {
        Guard();
        if (_target is null)
        {
            throw new InvalidOperationException("No render target is being drawn into.");
        }

        Emit(new DrawCommand(DrawCommandKind.EndTarget));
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
        Emit(new DrawCommand(DrawCommandKind.BeginCamera) { Camera = camera });
    }

    public void EndCamera()
    {
        Guard();
        if (!_inCamera)
        {
            throw new InvalidOperationException("No camera is in use.");
        }

        Emit(new DrawCommand(DrawCommandKind.EndCamera));
        _inCamera = false;
    }

    public void BeginClip(RectangleF area)
    {
        Guard();
        var clip = _clips.Count == 0 ? area : RectangleF.Intersect(_clips.Peek(), area);
        _clips.Push(clip);
        Emit(new DrawCommand(DrawCommandKind.BeginScissor) { Area = clip });
    }

    public void EndClip()
    {
        Guard();
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("No clip rectangle is in effect.");
        }

        _clips.Pop();
        Emit(_clips.Count == 0
            ? new DrawCommand(DrawCommandKind.EndScissor)
            : new DrawCommand(DrawCommandKind.BeginScissor) { Area = _clips.Peek() });
    }

    /// <summary>
    /// Called by the host after each frame's drawing (recorded frames after <see cref="Replay"/> or
    /// <see cref="Discard"/>): closes whatever is still open and tells whether anything was, which is the
    /// caller's error.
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

    // The last opaque fill of the whole window drawn straight onto it hides everything drawn on the window before
    // it; drawing starts there, as a clear, which a software rasteriser does far faster than a fill. Frames that
    // draw into a render target before it are drawn whole, since what goes into a target is kept.
    private int LastOpaqueCover(ReadOnlySpan<DrawCommand> commands)
    {
        var (width, height) = (ScreenWidth, ScreenHeight);
        var (inCamera, clipped) = (false, false);
        var cover = -1;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.BeginTarget:
                    return -1;
                case DrawCommandKind.BeginCamera or DrawCommandKind.EndCamera:
                    inCamera = command.Kind == DrawCommandKind.BeginCamera;
                    break;
                case DrawCommandKind.BeginScissor or DrawCommandKind.EndScissor:
                    clipped = command.Kind == DrawCommandKind.BeginScissor;
                    break;
                case DrawCommandKind.FillRectangle when !inCamera && !clipped
                    && RenderColor.ToByte(command.Color.A) == 255
                    && command.Area.Left <= 0 && command.Area.Top <= 0 && command.Area.Right >= width && command.Area.Bottom >= height:
                    cover = i;
                    break;
            }
        }

        return cover;
    }

    private void Emit(in DrawCommand command)
    {
        if (_recording)
        {
            _recordedTarget |= command.Kind == DrawCommandKind.BeginTarget;
            _recorded.Add(command);
            return;
        }

        Execute(command);
        context.Changed();
    }

    private void Execute(in DrawCommand command)
    {
        switch (command.Kind)
        {
            case DrawCommandKind.Clear:
                Raylib.ClearBackground(ToRaylib(command.Color));
                break;
            case DrawCommandKind.FillRectangle:
                Raylib.DrawRectangleRec(ToRaylib(command.Area), ToRaylib(command.Color));
                break;
            case DrawCommandKind.Texture:
                ExecuteTexture(command);
                break;
            case DrawCommandKind.TextBox:
                ExecuteText((string)command.Subject!, command.Area, command.Style!);
                break;
            case DrawCommandKind.TextLine:
                Raylib.DrawTextEx(fonts.Get(command.Bold, command.Value), (string)command.Subject!, command.Point, command.Value, 0f, ToRaylib(command.Color));
                break;
            case DrawCommandKind.BeginTarget:
                Raylib.BeginTextureMode(((RaylibRenderTarget)command.Subject!).Target);
                break;
            case DrawCommandKind.EndTarget:
                Raylib.EndTextureMode();
                break;
            case DrawCommandKind.BeginCamera:
                var camera = command.Camera;
                Raylib.BeginMode2D(new Camera2D(camera.Offset, camera.Target, camera.RotationDegrees, camera.Zoom));
                break;
            case DrawCommandKind.EndCamera:
                Raylib.EndMode2D();
                break;
            case DrawCommandKind.BeginScissor:
                ApplyClip(command.Area);
                break;
            case DrawCommandKind.EndScissor:
                Raylib.EndScissorMode();
                break;
            default:
                throw new InvalidOperationException($"Unknown drawing command {command.Kind}.");
        }
    }

    private static void ExecuteTexture(in DrawCommand command)
    {
        var texture = (RaylibTexture)command.Subject!;
        var source = command.Source;
        var src = texture.StoredBottomUp
            ? new RlRectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height)
            : ToRaylib(source);
        Raylib.DrawTexturePro(texture.Handle, src, ToRaylib(command.Area), command.Point, command.Value, ToRaylib(command.Color));
    }

    private void ExecuteText(string text, RectangleF area, TextStyle style)
    {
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
            return Made(Raylib.LoadTextureFromImage(image), width, height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Texture2D Made(Texture2D texture, int width, int height) =>
        texture.Id != 0 ? texture : throw new InvalidOperationException($"The graphics device refused a {width}×{height} texture.");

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
