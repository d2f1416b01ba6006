using System.Runtime.InteropServices;

namespace Zavo.App;

/// <summary>
/// Finds out before the window opens whether an X display can be reached: without one the window library ends the
/// process in native code with no word, so the application says so itself and how to run without a window.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can open here, or none when the display answers.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display found (DISPLAY is not set)";
        }

        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"the display {display} cannot be opened";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed, so no window can open";
        }
    }

    // A null name opens the display DISPLAY names.
    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);
}
