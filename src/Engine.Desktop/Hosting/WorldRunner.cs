using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Input;
using Zavo.Engine.Desktop.Rendering;
using Zavo.Engine.Desktop.Video;
using Zavo.Engine.Input;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Desktop.Hosting;

/// <summary>
/// Runs a <see cref="World"/> in a <see cref="DesktopHost"/>: each host frame hands the window's
/// size and mouse to the world's UI and its keys to the world's <see cref="Keyboard"/>, runs one
/// world frame, then draws the world through its camera and every canvas in order over it. Image
/// files load as textures once a runner exists. With a window, the world's <see cref="VideoSurface"/>s
/// play through the runner; disposing it closes them.
/// </summary>
public sealed class WorldRunner : IFrameHandler, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly DesktopHost _host;
    private readonly UiSystem _ui;
    private readonly VideoSurfaceDriver? _videos;
    private readonly Keyboard _keyboard;
    private RendererUiDrawer? _drawer;

    public WorldRunner(World world, DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(host);
        World = world;
        _host = host;
        _ui = UiSystem.Of(world);
        if (host.Renderer is { } renderer)
        {
            _videos = new VideoSurfaceDriver(renderer, RenderTargetFor);
            VideoSurface.SetDriver(world, _videos);
        }
        _keyboard = Keyboard.Of(world);
    }

    public World World { get; }

    /// <summary>Runs frames until the window closes or the host is stopped.</summary>
    public void Run() => _host.Run(this);

    /// <summary>Runs one host frame; false once the window was asked to close or the host stopped.</summary>
    public bool RunFrame() => _host.RunFrame(this);

    public void Update(FrameTime time)
    {
        if (_host.Renderer is { } renderer)
        {
            _ui.ScreenSize = new(renderer.ScreenWidth, renderer.ScreenHeight);
        }

        if (_host.Input is { } input)
        {
            _ui.Pointer = new PointerState(input.MousePosition, input.IsMouseDown(MouseButton.Left));
            _keyboard.SetFrame(AllKeys.Where(input.IsKeyDown), AllKeys.Where(input.WasKeyPressed));
        }

        // Pictures and video events first, so the world's frame sees this frame's video state.
        _videos?.Update();
        World.RunFrame();
    }

    public void Draw(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _ui.ScreenSize = new(renderer.ScreenWidth, renderer.ScreenHeight);
        _ui.Draw(DrawerFor(renderer));
    }

    /// <summary>The window's render target behind <paramref name="texture"/> (made now if needed), for drawing into it, e.g. a video.</summary>
    /// <exception cref="InvalidOperationException">The host has no window.</exception>
    public IRenderTarget RenderTargetFor(RenderTexture texture)
    {
        var renderer = _host.Renderer ?? throw new InvalidOperationException("A headless host has no render targets.");
        return (IRenderTarget)DrawerFor(renderer).DeviceTexture(texture);
    }

    /// <summary>Closes the world's videos and detaches the runner from them.</summary>
    public void Dispose()
    {
        if (_videos != null)
        {
            VideoSurface.SetDriver(World, null);
            _videos.Dispose();
        }
    }

    private RendererUiDrawer DrawerFor(IRenderer renderer)
    {
        if (_drawer is null || !ReferenceEquals(_drawer.Renderer, renderer))
        {
            _drawer = new RendererUiDrawer(renderer);
        }

        return _drawer;
    }
}
