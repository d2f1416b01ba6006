using System.Runtime.CompilerServices;
using Zavo.Engine.Core;

namespace Zavo.Engine.Ui;

/// <summary>
/// Plays a local video file without sound into a <see cref="RenderTexture"/>, which a raw image can
/// show. The window backend registers a driver for its world; in a world without one (headless)
/// preparing fails on the next frame with <see cref="NoBackendMessage"/>, so callers take the
/// same error path as for a broken file.
/// </summary>
public sealed class VideoSurface : Component
{
    /// <summary>The error reported where no backend plays videos.</summary>
    public const string NoBackendMessage = "no video backend";

    private static readonly ConditionalWeakTable<World, IVideoSurfaceDriver> Drivers = [];

    private Uri? _source;
    private IVideoSurfaceDriver? _driver;
    private bool _playRequested;
    private int _attempt;

    /// <summary>Raised once the first picture is in the target.</summary>
    public event Action<VideoSurface>? Prepared;

    /// <summary>Raised when the file cannot be played, with a reason.</summary>
    public event Action<VideoSurface, string>? ErrorReceived;

    /// <summary>The file to play, as an absolute file address.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute file address.</exception>
    /// <exception cref="InvalidOperationException">The surface is not idle or failed.</exception>
    public Uri? Source
    {
        get => _source;
        set
        {
            if (value is not null && (!value.IsAbsoluteUri || !value.IsFile))
            {
                throw new ArgumentException("The video source must be an absolute file address.", nameof(value));
            }

            if (State is not (VideoSurfaceState.Idle or VideoSurfaceState.Failed))
            {
                throw new InvalidOperationException("Stop the video before changing its source.");
            }

            _source = value;
        }
    }

    /// <summary>Start again from the beginning at the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>The picture each new frame is drawn into, stretched over it.</summary>
    public RenderTexture? Target { get; set; }

    public VideoSurfaceState State { get; private set; }

    public bool IsPrepared => State is VideoSurfaceState.Prepared or VideoSurfaceState.Playing;

    /// <summary>The picture size, known once prepared; 0 before.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Makes <paramref name="driver"/> play the surfaces of <paramref name="world"/>; none removes it.</summary>
    public static void SetDriver(World world, IVideoSurfaceDriver? driver)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (driver == null)
        {
            Drivers.Remove(world);
        }
        else
        {
            Drivers.AddOrUpdate(world, driver);
        }
    }

    /// <summary>Opens the source; ends in <see cref="Prepared"/> or <see cref="ErrorReceived"/>. Ignored unless idle or failed.</summary>
    /// <exception cref="InvalidOperationException">There is no source.</exception>
    public void Prepare()
    {
        if (State is not (VideoSurfaceState.Idle or VideoSurfaceState.Failed))
        {
            return;
        }

        if (_source == null)
        {
            throw new InvalidOperationException("The video surface has no source.");
        }

        State = VideoSurfaceState.Preparing;
        var attempt = ++_attempt;
        if (!Drivers.TryGetValue(World, out var driver))
        {
            // Posted, so the failure arrives on a later frame as a backend's would, and only for this attempt.
            World.Dispatcher.Post(() =>
            {
                if (attempt == _attempt)
                {
                    Fail(NoBackendMessage);
                }
            });
            return;
        }

        _driver = driver;
        driver.Open(this, OnPrepared, Fail);
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        switch (State)
        {
            case VideoSurfaceState.Idle or VideoSurfaceState.Failed:
                _playRequested = true;
                Prepare();
                break;
            case VideoSurfaceState.Preparing:
                _playRequested = true;
                break;
            case VideoSurfaceState.Prepared:
                _driver!.Play(this);
                State = VideoSurfaceState.Playing;
                break;
        }
    }

    /// <summary>Stops and closes the file; the target keeps its last picture.</summary>
    public void Stop()
    {
        _attempt++;
        _playRequested = false;
        _driver?.Close(this);
        _driver = null;
        State = VideoSurfaceState.Idle;
    }

    protected internal override void OnDestroyed() => Stop();

    private void OnPrepared(int width, int height)
    {
        if (State != VideoSurfaceState.Preparing)
        {
            return;
        }

        Width = width;
        Height = height;
        State = VideoSurfaceState.Prepared;
        if (_playRequested)
        {
            _driver!.Play(this);
            State = VideoSurfaceState.Playing;
        }

        Prepared?.Invoke(this);
    }

    // A stopped surface hears nothing more, also from a failure posted before it stopped.
    private void Fail(string message)
    {
        if (State != VideoSurfaceState.Preparing && !IsPrepared)
        {
            return;
        }

        _playRequested = false;
        _driver?.Close(this);
        _driver = null;
        State = VideoSurfaceState.Failed;
        ErrorReceived?.Invoke(this, message);
    }
}
