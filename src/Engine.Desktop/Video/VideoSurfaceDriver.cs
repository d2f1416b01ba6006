using Zavo.Engine.Desktop.Rendering;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Desktop.Video;

/// <summary>
/// Plays a world's <see cref="VideoSurface"/>s in the window: one <see cref="VideoPlayer"/> per open
/// surface, drawing into the render target behind the surface's <see cref="VideoSurface.Target"/>.
/// <see cref="Update"/> runs once per frame on the window's thread.
/// </summary>
internal sealed class VideoSurfaceDriver(IRenderer renderer, Func<RenderTexture, IRenderTarget> targetFor) : IVideoSurfaceDriver, IDisposable
{
    private readonly Dictionary<VideoSurface, VideoPlayer> _players = [];

    public void Open(VideoSurface surface, Action<int, int> prepared, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(surface);
        Close(surface);
        var player = new VideoPlayer(renderer)
        {
            Source = surface.Source,
            IsLooping = surface.IsLooping,
            TargetTexture = surface.Target is { } target ? targetFor(target) : null,
        };
        player.PrepareCompleted += p => prepared(p.Width, p.Height);
        player.ErrorReceived += (_, message) => failed(message);
        _players.Add(surface, player);
        player.Prepare();
    }

    public void Play(VideoSurface surface)
    {
        if (_players.TryGetValue(surface, out var player))
        {
            player.Play();
        }
    }

    public void Close(VideoSurface surface)
    {
        if (_players.Remove(surface, out var player))
        {
            player.Dispose();
        }
    }

    /// <summary>Uploads each player's newest picture and raises their events; a handler may close surfaces.</summary>
    public void Update()
    {
        foreach (var (surface, player) in _players.ToArray())
        {
            if (_players.ContainsKey(surface))
            {
                player.Update();
            }
        }
    }

    public void Dispose()
    {
        foreach (var player in _players.Values)
        {
            player.Dispose();
        }

        _players.Clear();
    }
}
