/*
 * Drives the display's pointer by running xdotool once per action, so the window under test
 * receives real input. A button stays pressed between Down and Up, and callers must run window
 * frames in between for the window to notice.
 */
using System.Diagnostics;

namespace Zavo.Window.Tests.Ui;

/// <summary>Moves and presses the real pointer on the test display with the xdotool program.</summary>
public static class Pointer
{
    /// <summary>Moves the pointer to a pixel of the window titled <paramref name="title"/>.</summary>
    public static void MoveTo(string title, int x, int y)
    {
        // The search waits until a visible window matches and may print several ids, one per line;
        // the first is used.
        var window = Run("search", "--sync", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void Down() => Run("mousedown", "1");

    public static void Up() => Run("mouseup", "1");

    private static string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        // The exit code is read after a successful wait, because asking a running process for it
        // throws.
        if (!process.WaitForExit(10000) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {errors}");
        }

        return output;
    }
}
