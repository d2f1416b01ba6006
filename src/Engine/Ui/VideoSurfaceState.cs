namespace Zavo.Engine.Ui;

/// <summary>Where a <see cref="VideoSurface"/> stands.</summary>
public enum VideoSurfaceState
{
    Idle,
    Preparing,
    Prepared,
    Playing,
    Failed,
}
