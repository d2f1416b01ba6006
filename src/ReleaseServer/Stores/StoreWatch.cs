namespace Zavo.ReleaseServer.Stores;

/// <summary>
/// Asks a shared store every few seconds whether it answers and logs each change, so an instance that
/// starts before its store (or loses it) says so clearly and carries on once the store is back.
/// </summary>
public sealed partial class StoreWatch : IAsyncDisposable
{
    /// <summary>Time between two checks.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    private readonly string _name;
    private readonly Func<CancellationToken, Task<bool>> _ready;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="name">The store as the log names it, e.g. "replay store redis://127.0.0.1:6379".</param>
    /// <param name="ready">Asks the store; true when it answered.</param>
    /// <param name="logger">Where the changes are logged.</param>
    public StoreWatch(string name, Func<CancellationToken, Task<bool>> ready, ILogger logger)
    {
        _name = name;
        _ready = ready;
        _logger = logger;
        _loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        bool? last = null;
        while (!_stop.IsCancellationRequested)
        {
            bool ready;
            try
            {
                ready = await _ready(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }

            if (ready != last)
            {
                if (ready)
                {
                    LogReachable(_logger, _name);
                }
                else
                {
                    LogUnreachable(_logger, _name, Interval.TotalSeconds);
                }

                last = ready;
            }

            try
            {
                await Task.Delay(Interval, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "The {Store} answers; this instance is ready")]
    private static partial void LogReachable(ILogger logger, string store);

    [LoggerMessage(Level = LogLevel.Error, Message = "The {Store} is unreachable; retrying every {Seconds} s, and /healthz answers 503 until it answers")]
    private static partial void LogUnreachable(ILogger logger, string store, double seconds);
}
