using System.Diagnostics;

namespace Zavo.Engine.Desktop.Text;

/// <summary>
/// Finds the regular and bold font files: a path given by setting, else the environment variables
/// <c>ZAVO_FONT</c> and <c>ZAVO_FONT_BOLD</c>, else DejaVu Sans where the Debian package puts it,
/// else what fontconfig names for DejaVu Sans. No font ships with the program.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable naming the regular font file.</summary>
    public const string RegularVariable = "ZAVO_FONT";

    /// <summary>Environment variable naming the bold font file.</summary>
    public const string BoldVariable = "ZAVO_FONT_BOLD";

    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";
    private const int FontConfigTimeoutMilliseconds = 5000;

    /// <summary>The regular face; throws <see cref="FileNotFoundException"/> when none is found or a named one is missing.</summary>
    public static string FindRegular(string? configured) =>
        Find(configured, RegularVariable, "DejaVuSans.ttf", "DejaVu Sans:style=Book")
        ?? throw new FileNotFoundException(
            $"No font with Turkish glyphs was found; install fonts-dejavu-core or set {RegularVariable} to a TTF file.");

    /// <summary>The bold face, or the regular one when the machine has no bold face.</summary>
    public static string FindBold(string? configured, string regular) =>
        Find(configured, BoldVariable, "DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold") ?? regular;

    private static string? Find(string? configured, string variable, string knownFile, string pattern)
    {
        var named = !string.IsNullOrWhiteSpace(configured) ? configured : Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            // A font that was asked for by name must be there; falling back would hide the mistake.
            return File.Exists(named) ? Path.GetFullPath(named)
                : throw new FileNotFoundException($"The font file named by setting or {variable} does not exist.", named);
        }

        var known = Path.Combine(DejaVuFolder, knownFile);
        return File.Exists(known) ? known : AskFontConfig(pattern, knownFile);
    }

    // fontconfig answers with its best substitute when the face is absent, so only an exact file name counts.
    private static string? AskFontConfig(string pattern, string expectedFile)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("--format=%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            if (!process.WaitForExit(FontConfigTimeoutMilliseconds))
            {
                process.Kill();
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (process.ExitCode != 0)
            {
                return null;
            }

            return Path.GetFileName(output) == expectedFile && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed.
            return null;
        }
    }
}
