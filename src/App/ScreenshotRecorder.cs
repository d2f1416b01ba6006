using System.Globalization;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Shell.Launcher;

namespace Zavo.App;

/// <summary>
/// Takes a screenshot a few frames after each change of the version label, as "NNN.png" in one folder, and
/// lists each with the label's text in "shots.txt", so a run can be checked afterwards.
/// </summary>
public sealed class ScreenshotRecorder(DesktopHost host, string directory)
{
    /// <summary>The list of screenshots, one "file TAB label" line each.</summary>
    public const string ListFile = "shots.txt";

    // The label changes in a frame's last phase; the screen shows it settled a few frames later.
    private const int SettleFrames = 3;

    private readonly string _directory = Directory.CreateDirectory(directory).FullName;
    private string _seen = string.Empty;
    private int _countdown = -1;
    private int _taken;

    /// <summary>Called once per frame after the world's frame.</summary>
    public void AfterFrame(NuRodUvizuvav? launcher)
    {
        var text = launcher?.VersionText ?? string.Empty;
        if (!string.Equals(text, _seen, StringComparison.Ordinal))
        {
            _seen = text;
            _countdown = SettleFrames;
        }

        if (_countdown < 0 || _countdown-- > 0)
        {
            return;
        }

        _taken++;
        var name = _taken.ToString("D3", CultureInfo.InvariantCulture) + ".png";
        host.RequestScreenshot(Path.Combine(_directory, name));
        File.AppendAllText(Path.Combine(_directory, ListFile), name + "\t" + _seen + "\n");
    }
}
