using System.Globalization;
using Zavo.Engine.Diagnostics;

namespace Zavo.App;

/// <summary>
/// The application's log file in its data directory: every engine log line with its UTC time, readable by its
/// owner only (the lines name servers and releases). A file grown past its limit is kept as one older copy.
/// </summary>
public sealed class AppLog : IDisposable
{
    /// <summary>The log file's name in the data directory.</summary>
    public const string FileName = "zavo.log";

    /// <summary>Size past which the file is moved aside at start.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;
    private readonly IDisposable _sink;

    private AppLog(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        _sink = Log.AddSink(Write);
    }

    /// <summary>The log file's full path.</summary>
    public string Path { get; }

    /// <summary>Opens (or creates, mode 0600) the log file in <paramref name="dataDirectory"/> and sends every log line there.</summary>
    /// <exception cref="IOException">The directory or the file cannot be written.</exception>
    public static AppLog Open(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dataDirectory);
        }
        else
        {
            Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var path = System.IO.Path.Combine(dataDirectory, FileName);
        if (File.Exists(path) && new FileInfo(path).Length > MaxBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            // A file made by an earlier build may carry wider bits; the log is the owner's alone.
            File.SetUnixFileMode(path, OwnerOnly);
        }

        return new AppLog(path, new StreamWriter(stream) { AutoFlush = true });
    }

    public void Dispose()
    {
        _sink.Dispose();
        lock (_gate)
        {
            _writer.Dispose();
        }
    }

    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{level.ToString().ToLowerInvariant()}] {message}"));
        }
    }
}
