using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zavo.ReleaseServer.Tests;

/// <summary>Keeps every log entry the server writes: its message and the values of its fields.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _entries = new();

    public IReadOnlyList<string> Entries => [.. _entries];

    /// <summary>
    /// The entries once one matches <paramref name="match"/>, waiting up to 30 s: the request log writes its
    /// line after the answer has gone, so a client can hold the whole answer before the line exists.
    /// </summary>
    public IReadOnlyList<string> WaitFor(Func<string, bool> match)
    {
        SpinWait.SpinUntil(() => _entries.Any(match), TimeSpan.FromSeconds(30));
        return Entries;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var fields = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : string.Empty;
            owner._entries.Enqueue($"{formatter(state, exception)} | {fields} | {exception}");
        }
    }
}
