using System.Diagnostics;
using Raylib_cs;
using Zavo.Engine.Desktop.Input;
using Zavo.Engine.Desktop.Platform;
using Zavo.Engine.Desktop.Rendering;
using Zavo.Engine.Desktop.Text;

namespace Zavo.Engine.Desktop.Hosting;

/// <summary>
/// Runs the engine's frames: in a window at the display rate with drawing and input, or headless
/// with the same frame calls and no window. The window is process-wide, so one host with a window
/// exists at a time, and it is used only from the thread that made it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static int _windowOpen;

    // How far before a frame's slot the sleep is made to end: the scheduler's usual lateness in waking a thread.
    private static readonly TimeSpan SleepMargin = TimeSpan.FromMilliseconds(0.2);

    private readonly DesktopHostOptions _options;
    private readonly GraphicsContext? _context;
    private readonly FontCache? _fonts;
    private readonly FontFaces? _ownFaces;
    private readonly RaylibRenderer? _renderer;
    private readonly RaylibInput? _input;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastFrameTicks;
    private TimeSpan _lastPresented;
    private TimeSpan _frameDeadline;
    // Every path asked for before the next balanced frame gets that frame: two callers asking in one frame
    // (the demo driver and the screenshot recorder) both get their file.
    private readonly List<string> _screenshotPaths = [];
    private volatile bool _stopRequested;
    private bool _disposed;

    /// <summary>Opens the window unless <see cref="DesktopHostOptions.Headless"/> is set.</summary>
    public DesktopHost(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width, nameof(options));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height, nameof(options));
        ArgumentOutOfRangeException.ThrowIfNegative(options.TargetFps, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.RefreshInterval, TimeSpan.Zero, nameof(options));
        _options = options;
        if (options.Headless)
        {
            return;
        }

        if (options.Fonts is not null && (options.FontPath is not null || options.BoldFontPath is not null))
        {
            throw new ArgumentException("Font files are named either in the options or by the faces handed in, not both.", nameof(options));
        }

        var faces = options.Fonts ?? (_ownFaces = new FontFaces(options.FontPath, options.BoldFontPath));
        if (Interlocked.Exchange(ref _windowOpen, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open; the process has only one.");
        }

        // The font atlas warns for every tall accented glyph it packs; only errors are worth a console line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Volatile.Write(ref _windowOpen, 0);
            throw new InvalidOperationException("The window could not be opened; is a display there (DISPLAY)?");
        }

        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are paced by the host, drawn or not, on one clock.
        Raylib.SetTargetFPS(0);
        _context = new GraphicsContext();
        _fonts = new FontCache(_context, faces);
        _renderer = new RaylibRenderer(_context, _fonts);
        _input = new RaylibInput();
    }

    public bool IsHeadless => _options.Headless;

    /// <summary>The number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The number of frames drawn into the window so far; a frame that looks like the one shown is not drawn again.</summary>
    public long DrawnFrameCount { get; private set; }

    /// <summary>The renderer, or none in headless mode.</summary>
    public IRenderer? Renderer => _renderer;

    /// <summary>Mouse and keyboard, or none in headless mode.</summary>
    public IInputSource? Input => _input;

    /// <summary>Runs frames until the window is closed or <see cref="Stop"/> is called.</summary>
    public void Run(IFrameHandler handler)
    {
        while (RunFrame(handler))
        {
        }
    }

    /// <summary>Ends <see cref="Run"/> after the current frame; may be called from any thread.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>Writes a PNG of the window to <paramref name="path"/> once the next frame is drawn.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("Screenshots are PNG files; the name must end in \".png\".", nameof(path));
        }

        if (IsHeadless)
        {
            throw new InvalidOperationException("A headless host has no window to take a screenshot of.");
        }

        _screenshotPaths.Add(Path.GetFullPath(path));
    }

    /// <summary>Runs one frame; false once the window was asked to close or a stop was requested.</summary>
    public bool RunFrame(IFrameHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _context?.ThrowIfWrongThread();
        if (_stopRequested || (_renderer is not null && Raylib.WindowShouldClose()))
        {
            return false;
        }

        // The delta comes from the clock's own ticks: an unpaced frame can be shorter than a TimeSpan tick.
        var ticks = _clock.ElapsedTicks;
        var start = _clock.Elapsed;
        var delta = FrameCount == 0 ? 0d : (double)(ticks - _lastFrameTicks) / Stopwatch.Frequency;
        _lastFrameTicks = ticks;
        _input?.BeginFrame();
        _fonts?.TakeFinished();
        handler.Update(new FrameTime(FrameCount, delta));
        if (_renderer is not null)
        {
            Draw(handler, _renderer, start);
        }

        WaitForNextFrame(start);
        FrameCount++;
        return !_stopRequested;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _context?.ThrowIfWrongThread();
        _disposed = true;
        if (_context is null)
        {
            return;
        }

        _fonts?.Dispose();
        _ownFaces?.Dispose();
        _context.Close();
        Raylib.CloseWindow();
        Volatile.Write(ref _windowOpen, 0);
    }

    // A frame that would look like the one on screen is not drawn again: without a graphics card the driver's
    // rasteriser costs far more than the frame itself. The screen is still redrawn every refresh interval.
    private void Draw(IFrameHandler handler, RaylibRenderer renderer, TimeSpan start)
    {
        renderer.BeginRecording();
        try
        {
            renderer.Clear(RenderColor.Black);
            handler.Draw(renderer);
        }
        catch
        {
            Present(renderer, screenshots: false, start);
            throw;
        }

        if (_screenshotPaths.Count == 0 && renderer.RecordingMatchesShown && start - _lastPresented < _options.RefreshInterval)
        {
            renderer.Discard();
            Raylib.PollInputEvents();
            return;
        }

        if (Present(renderer, screenshots: true, start))
        {
            throw new InvalidOperationException("A frame ended with a render target, camera or clip still open.");
        }
    }

    // Draws the recorded frame and shows it; true when the frame left something open. The screenshot is taken
    // only of a balanced frame, otherwise the request waits for the next one.
    private bool Present(RaylibRenderer renderer, bool screenshots, TimeSpan start)
    {
        Raylib.BeginDrawing();
        renderer.Replay();
        var unbalanced = renderer.ResetFrame();
        if (!unbalanced && screenshots && _screenshotPaths.Count > 0)
        {
            string[] paths = [.. _screenshotPaths];
            _screenshotPaths.Clear();
            WriteScreenshot(paths);
        }

        Raylib.EndDrawing();
        _lastPresented = start;
        DrawnFrameCount++;
        return unbalanced;
    }

    // The back buffer is read before it is presented; after the swap its contents are undefined.
    private static void WriteScreenshot(IReadOnlyList<string> paths)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in paths)
            {
                var temporary = path[..^4] + ".tmp-" + Guid.NewGuid().ToString("N") + ".png";
                try
                {
                    if (!Raylib.ExportImage(image, temporary))
                    {
                        throw new IOException($"The screenshot could not be written to '{temporary}'.");
                    }

                    File.Move(temporary, path, overwrite: true);
                }
                finally
                {
                    File.Delete(temporary);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Frames end on a fixed schedule, so time spent between frames (the caller's own work) shortens the next
    // wait instead of stretching the frame; a frame that ran past its slot starts the schedule again. No frame
    // is given more than one period from its start. A sleep in whole milliseconds would end frames up to a
    // millisecond either side of their slot; the short sleep ends just before it and the rest is yielded away,
    // so frames end within a fraction of a millisecond of their slot and never before it.
    private void WaitForNextFrame(TimeSpan start)
    {
        if (_options.TargetFps == 0)
        {
            return;
        }

        _frameDeadline = (_frameDeadline < start ? _frameDeadline : start) + TimeSpan.FromSeconds(1d / _options.TargetFps);
        var remaining = _frameDeadline - _clock.Elapsed;
        if (remaining <= TimeSpan.Zero)
        {
            _frameDeadline = _clock.Elapsed;
            return;
        }

        ShortSleep.For(remaining - SleepMargin);

        while (_clock.Elapsed < _frameDeadline)
        {
            Thread.Yield();
        }
    }
}
