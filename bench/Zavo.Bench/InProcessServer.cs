/*
 * Wraps the asynchronous start and stop of the release server in blocking calls, so that a
 * synchronous benchmark can hold it in a using declaration and continue only when each has
 * finished.
 */
using Microsoft.Extensions.Logging;
using Zavo.ReleaseServer;

namespace Zavo.Bench;

/// <summary>zavo-server started in this process without log output, stopped on disposal.</summary>
internal sealed class InProcessServer : IDisposable
{
    private InProcessServer(ReleaseServerHost host)
    {
        Host = host;
    }

    public ReleaseServerHost Host { get; }

    public static InProcessServer Start(ServerSettings settings) =>
        new(ReleaseServerHost.StartAsync(settings, logging => logging.SetMinimumLevel(LogLevel.None)).GetAwaiter().GetResult());

    public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
