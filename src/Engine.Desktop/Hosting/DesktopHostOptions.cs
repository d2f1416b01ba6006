using Zavo.Engine.Desktop.Text;

namespace Zavo.Engine.Desktop.Hosting;

/// <summary>How the desktop host runs: window title and size, frame rate, headless mode and fonts.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Zavo";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second to aim for; 0 runs frames as fast as they come.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// How long the window may show one frame without drawing it again while nothing in it changes; the redraw
    /// restores what the window system may have lost.
    /// </summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Run the same frames without a window (no drawing, no input).</summary>
    public bool Headless { get; init; }

    /// <summary>The regular font file; found on the machine when not set.</summary>
    public string? FontPath { get; init; }

    /// <summary>The bold font file; found on the machine when not set.</summary>
    public string? BoldFontPath { get; init; }

    /// <summary>
    /// Faces found and perhaps rasterised before the window opened, whose sizes the window takes over; the caller
    /// disposes them after the host. Not with <see cref="FontPath"/> or <see cref="BoldFontPath"/>: the faces name their files.
    /// </summary>
    public FontFaces? Fonts { get; init; }
}
