using System.Text;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The launcher's small state files (ledger, outbox, install identifier) in its folder: read whole when short,
/// replaced by a flushed temporary renamed over the old file. Neither operation ever raises.
/// </summary>
internal sealed class LauncherSmallFiles(string directory)
{
    /// <summary>Longest state file that is read; a longer one reads as none.</summary>
    public const int MaxBytes = 32768;

    private const string LogPrefix = "[RodUvizuvav] ";
    private const string TemporarySuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Full path of the folder the files live in.</summary>
    public string Directory { get; } = directory;

    /// <summary>The text of a state file, or none when it is missing, too long or cannot be read.</summary>
    public string? Read(string name)
    {
        try
        {
            var path = Path.Combine(Directory, name);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes)
            {
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[MaxBytes + 1];
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);

            // The file may have grown since its length was read; a longer file stays unread.
            return read > MaxBytes ? null : Encoding.UTF8.GetString(bytes, 0, read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Replaces a state file: the text goes to a temporary beside it, is flushed to the device and renamed over
    /// the old file, so a crash leaves either the old or the new text. A failure is logged and the old file
    /// stays; the caller goes on.
    /// </summary>
    public void Write(string name, string text)
    {
        var path = Path.Combine(Directory, name);
        var temporary = path + TemporarySuffix;
        try
        {
            HotPrivateFiles.CreateDirectory(Directory);
            using (var stream = HotPrivateFiles.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8NoMark.GetBytes(text));
                LocalHotStorage.Instance.FlushToDevice(stream);
            }

            File.Move(temporary, path, overwrite: true);
            LocalHotStorage.Instance.FlushDirectory(Directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(LogPrefix + name + " yazılamadı: " + ex.Message);
        }
    }
}
