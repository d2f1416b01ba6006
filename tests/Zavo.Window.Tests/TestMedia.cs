/*
 * Builds small test pictures and videos by handing ffmpeg a generated colour source instead of an
 * input file. Both public methods write into the caller's temporary directory, which owns the
 * result, and return its full path; Ffmpeg throws if the tool fails.
 */
using System.Diagnostics;

namespace Zavo.Window.Tests;

/// <summary>Pictures and videos of one colour, made with the ffmpeg tool for the test.</summary>
public static class TestMedia
{
    public static string SolidImage(TempDirectory dir, string name, string rgbHex, int width, int height)
    {
        var path = dir.File(name);
        // The extension in the name selects the format, so the same call makes PNG or JPEG.
        Ffmpeg("-f", "lavfi", "-i", $"color=c=0x{rgbHex}:s={width}x{height}", "-frames:v", "1", "-q:v", "1", path);
        return path;
    }

    public static string SolidVideo(TempDirectory dir, string name, string rgbHex, int width, int height, double seconds)
    {
        var path = dir.File(name);
        // The invariant culture keeps 0.5 from becoming "0,5"; yuv420p needs even width and
        // height.
        Ffmpeg(
            "-f", "lavfi", "-i", $"color=c=0x{rgbHex}:s={width}x{height}:r=25:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path);
        return path;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in (string[])["-v", "error", "-y", .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        // Errors are read before waiting, since a full pipe would block ffmpeg.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors);
        }
    }
}
