using System.Diagnostics;
using System.Drawing;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Zavo.Engine.Imaging;
using Zavo.Engine.Desktop.Rendering;

namespace Zavo.Engine.Desktop.Video;

/// <summary>
/// Plays a local video file without sound into a texture and, when set, a render target. Decoding
/// runs on the library's threads into memory; <see cref="Update"/>, called once per frame on the
/// window's thread, uploads the newest picture and raises the events.
/// </summary>
public sealed class VideoPlayer : IDisposable
{
    /// <summary>Seconds a file may take to show its first picture before it counts as broken.</summary>
    public const double PrepareTimeoutSeconds = 10;

    private static readonly byte[] Rgba = "RGBA"u8.ToArray();

    private readonly IRenderer _renderer;
    private readonly VideoFrameBuffers _buffers = new();
    private readonly Stopwatch _preparing = new();
    private readonly MediaPlayer.LibVLCVideoFormatCb _formatCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _displayCallback;
    private Uri? _source;
    private Media? _media;
    private MediaPlayer? _player;
    private IDynamicTexture? _texture;
    private byte[] _visible = [];
    private volatile bool _errorSeen;
    private volatile bool _endSeen;
    private bool _playRequested;
    private bool _disposed;

    public VideoPlayer(IRenderer renderer)
    {
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

        // The library calls these from its own threads; the fields keep them alive while it may.
        _formatCallback = OnFormat;
        _lockCallback = OnLock;
        _displayCallback = OnDisplay;
    }

    /// <summary>Raised on the window's thread once the first picture is there.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised on the window's thread when the file cannot be played, with a reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The file to play, as an absolute file address; only local files are played.</summary>
    public Uri? Source
    {
        get => _source;
        set
        {
            if (value is not null && (!value.IsAbsoluteUri || !value.IsFile))
            {
                throw new ArgumentException("The video source must be an absolute file address.", nameof(value));
            }

            if (State is not (VideoPlayerState.Idle or VideoPlayerState.Failed))
            {
                throw new InvalidOperationException("Stop the player before changing its source.");
            }

            _source = value;
        }
    }

    /// <summary>Start again from the beginning at the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>A render target that receives each new picture, stretched over it.</summary>
    public IRenderTarget? TargetTexture { get; set; }

    public VideoPlayerState State { get; private set; }

    public bool IsPrepared => State is VideoPlayerState.Prepared or VideoPlayerState.Playing or VideoPlayerState.Finished;

    public bool IsPlaying => State == VideoPlayerState.Playing;

    /// <summary>The picture size, known once prepared; 0 before.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The newest picture, once prepared.</summary>
    public ITexture? Texture => _texture;

    /// <summary>Opens the source and decodes its first picture; ends in <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/>.</summary>
    public void Prepare()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State is not (VideoPlayerState.Idle or VideoPlayerState.Failed))
        {
            return;
        }

        var source = _source ?? throw new InvalidOperationException("The video player has no source.");
        LibVLC library;
        try
        {
            library = VideoRuntime.Library;
        }
        catch (DllNotFoundException ex)
        {
            Fail("The video library is not installed: " + ex.Message);
            return;
        }

        _errorSeen = _endSeen = false;
        _media = new Media(library, source, ":no-audio");
        _player = new MediaPlayer(_media) { EnableHardwareDecoding = false };
        _player.SetVideoFormatCallbacks(_formatCallback, null);
        _player.SetVideoCallbacks(_lockCallback, null, _displayCallback);
        _player.EncounteredError += OnError;
        _player.EndReached += OnEnd;
        State = VideoPlayerState.Preparing;
        _preparing.Restart();
        if (!_player.Play())
        {
            Fail("The video could not be started.");
        }
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        switch (State)
        {
            case VideoPlayerState.Idle or VideoPlayerState.Failed:
                _playRequested = true;
                Prepare();
                break;
            case VideoPlayerState.Preparing:
                _playRequested = true;
                break;
            case VideoPlayerState.Prepared:
                _player!.SetPause(false);
                State = VideoPlayerState.Playing;
                break;
            case VideoPlayerState.Finished:
                Restart();
                break;
        }
    }

    public void Pause()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State == VideoPlayerState.Playing)
        {
            _player!.SetPause(true);
            State = VideoPlayerState.Prepared;
        }
    }

    /// <summary>Stops and closes the file; the last picture stays in <see cref="Texture"/>.</summary>
    public void Stop()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Release();
        State = VideoPlayerState.Idle;
    }

    /// <summary>Once per frame on the window's thread, outside any render target.</summary>
    public void Update()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State is not (VideoPlayerState.Preparing or VideoPlayerState.Prepared or VideoPlayerState.Playing))
        {
            return;
        }

        if (_errorSeen)
        {
            Fail("The video could not be decoded.");
            return;
        }

        if (_buffers.TakeNewest(Show) && State == VideoPlayerState.Preparing)
        {
            Width = _texture!.Width;
            Height = _texture.Height;
            if (_playRequested)
            {
                State = VideoPlayerState.Playing;
            }
            else
            {
                _player!.SetPause(true);
                State = VideoPlayerState.Prepared;
            }

            PrepareCompleted?.Invoke(this);
        }

        if (State == VideoPlayerState.Preparing && _preparing.Elapsed.TotalSeconds > PrepareTimeoutSeconds)
        {
            Fail("The video showed no picture.");
            return;
        }

        if (_endSeen)
        {
            _endSeen = false;
            if (State == VideoPlayerState.Preparing)
            {
                Fail("The video has no picture.");
            }
            else if (IsLooping)
            {
                Restart();
            }
            else
            {
                State = VideoPlayerState.Finished;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Release();
        _buffers.Dispose();
        _texture?.Dispose();
        _texture = null;
    }

    // The end is reported on the library's event thread, where the player must not be restarted.
    private void Restart()
    {
        _player!.Stop();
        _endSeen = false;
        _player.Play();
        State = VideoPlayerState.Playing;
    }

    // The decoder's buffers are padded below and right of the picture; only the visible part is shown.
    private void Show(ReadOnlySpan<byte> rgba, int bufferWidth, int bufferHeight)
    {
        uint visibleWidth = 0, visibleHeight = 0;
        _player!.Size(0, ref visibleWidth, ref visibleHeight);
        var width = visibleWidth is > 0 && visibleWidth <= (uint)bufferWidth ? (int)visibleWidth : bufferWidth;
        var height = visibleHeight is > 0 && visibleHeight <= (uint)bufferHeight ? (int)visibleHeight : bufferHeight;
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            _texture?.Dispose();
            _texture = _renderer.CreateDynamicTexture(width, height);
            _visible = new byte[width * height * 4];
        }

        var rowBytes = width * 4;
        for (var row = 0; row < height; row++)
        {
            rgba.Slice(row * bufferWidth * 4, rowBytes).CopyTo(_visible.AsSpan(row * rowBytes));
        }

        _texture.Upload(_visible);
        if (TargetTexture is { } target)
        {
            _renderer.BeginTarget(target);
            _renderer.DrawTexture(_texture, new RectangleF(0, 0, width, height), new RectangleF(0, 0, target.Width, target.Height), RenderColor.White);
            _renderer.EndTarget();
        }
    }

    private void Fail(string message)
    {
        Release();
        State = VideoPlayerState.Failed;
        ErrorReceived?.Invoke(this, message);
    }

    private void Release()
    {
        _playRequested = false;
        if (_player is { } player)
        {
            player.EncounteredError -= OnError;
            player.EndReached -= OnEnd;

            // Stopping waits for the decoder threads, so no callback runs once it returns.
            player.Stop();
            player.Dispose();
            _player = null;
        }

        _media?.Dispose();
        _media = null;
    }

    private void OnError(object? sender, EventArgs e) => _errorSeen = true;

    private void OnEnd(object? sender, EventArgs e) => _endSeen = true;

    // Pictures larger than any texture we make are refused; the library then reports an error.
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        if (width == 0 || height == 0 || width > ImageLimits.MaxDimension || height > ImageLimits.MaxDimension)
        {
            _errorSeen = true;
            return 0;
        }

        Marshal.Copy(Rgba, 0, chroma, Rgba.Length);
        pitches = width * 4;
        lines = height;
        _buffers.Allocate((int)width, (int)height);
        return 1;
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, _buffers.WriteBuffer);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture) => _buffers.Publish();
}
