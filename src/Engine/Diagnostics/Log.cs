namespace Zavo.Engine.Diagnostics;

/// <summary>The engine's log: lines with a level go to the configured sinks (standard error by default).</summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = [];
    private static LogLevel _minimum = LogLevel.Info;
    private static bool _console = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel Minimum
    {
        get { lock (Gate) { return _minimum; } }
        set { lock (Gate) { _minimum = value; } }
    }

    /// <summary>Whether lines are also written to standard error.</summary>
    public static bool WriteToConsole
    {
        get { lock (Gate) { return _console; } }
        set { lock (Gate) { _console = value; } }
    }

    /// <summary>Adds a sink; the returned handle removes it again.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new SinkHandle(sink);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        bool console;
        lock (Gate)
        {
            if (level < _minimum)
            {
                return;
            }

            sinks = [.. Sinks];
            console = _console;
        }

        if (console)
        {
            Console.Error.WriteLine($"{LevelTag(level)} {message}");
        }

        foreach (var sink in sinks)
        {
            sink(level, message);
        }
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}
