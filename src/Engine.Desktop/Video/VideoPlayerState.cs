namespace Zavo.Engine.Desktop.Video;

/// <summary>Where a video player is in its life.</summary>
public enum VideoPlayerState
{
    /// <summary>Nothing opened.</summary>
    Idle,

    /// <summary>Opening the file and decoding its first picture.</summary>
    Preparing,

    /// <summary>The first picture is there; the player is paused.</summary>
    Prepared,

    Playing,

    /// <summary>Played to its end without looping.</summary>
    Finished,

    /// <summary>The file could not be played; see the error event.</summary>
    Failed,
}
