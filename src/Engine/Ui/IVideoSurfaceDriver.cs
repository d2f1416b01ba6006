namespace Zavo.Engine.Ui;

/// <summary>
/// What a window backend plays <see cref="VideoSurface"/>s with. Every call and every callback
/// happens on the main thread; the backend advances its players once per frame.
/// </summary>
public interface IVideoSurfaceDriver
{
    /// <summary>
    /// Opens the surface's source and decodes its first picture into its target, then calls
    /// <paramref name="prepared"/> with the picture's width and height, or <paramref name="failed"/> with a reason.
    /// </summary>
    void Open(VideoSurface surface, Action<int, int> prepared, Action<string> failed);

    /// <summary>Starts or resumes playback of an opened surface.</summary>
    void Play(VideoSurface surface);

    /// <summary>Stops and forgets the surface; no callback follows.</summary>
    void Close(VideoSurface surface);
}
