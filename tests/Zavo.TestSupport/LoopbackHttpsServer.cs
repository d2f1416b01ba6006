using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Zavo.TestSupport;

/// <summary>
/// A real HTTPS server on an ephemeral 127.0.0.1 port, with routes the test defines.
/// <code>
/// await using var server = await LoopbackHttpsServer.StartAsync();   // or: using var server = LoopbackHttpsServer.Start();
/// server.Map("/hot-code.json", LoopbackResponses.Bytes(envelope));
/// server.Map("/moved", LoopbackResponses.Redirect(302, "/hot-code.json"));
/// var url = server.Url("/hot-code.json");   // https://127.0.0.1:port/hot-code.json
/// </code>
/// Unmapped paths answer 404 with a short text body. Every request is recorded (<see cref="Requests"/>),
/// and <see cref="OpenConnections"/> counts the TCP connections open right now.
/// </summary>
public sealed class LoopbackHttpsServer : IAsyncDisposable, IDisposable
{
    private const int MaxRecordedBody = 16 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private WebApplication? _app;
    private int _openConnections;

    private LoopbackHttpsServer()
    {
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>"https://127.0.0.1:port/".</summary>
    public Uri BaseUri => new($"https://127.0.0.1:{Port}/");

    /// <summary>Requests received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => [.. _requests];

    /// <summary>TCP connections open at this moment.</summary>
    public int OpenConnections => Volatile.Read(ref _openConnections);

    /// <summary>
    /// Starts a server presenting <paramref name="certificate"/> (by default a certificate for
    /// localhost, 127.0.0.1 and ::1 from <see cref="TestCertificateAuthority.Trusted"/>).
    /// </summary>
    public static async Task<LoopbackHttpsServer> StartAsync(X509Certificate2? certificate = null)
    {
        certificate ??= TestCertificateAuthority.Trusted.IssueServerCertificate();
        var server = new LoopbackHttpsServer();
        (server._app, server.Port) = await LoopbackKestrel.StartAsync(
            listen =>
            {
                listen.Use(next => async connection =>
                {
                    Interlocked.Increment(ref server._openConnections);
                    try
                    {
                        await next(connection);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref server._openConnections);
                    }
                });
                listen.UseHttps(certificate);
            },
            server.HandleAsync);
        return server;
    }

    /// <summary>
    /// <see cref="StartAsync"/> for tests that pump frames on their own thread and so must not await:
    /// the start runs on the thread pool, away from any test synchronisation context.
    /// </summary>
    public static LoopbackHttpsServer Start(X509Certificate2? certificate = null) =>
        Task.Run(() => StartAsync(certificate)).GetAwaiter().GetResult();

    /// <summary>Answers requests for exactly <paramref name="path"/> (ordinal, query ignored) with <paramref name="respond"/>.</summary>
    public void Map(string path, RequestDelegate respond) => _routes[path] = respond;

    /// <summary>The absolute address of <paramref name="pathAndQuery"/> on this server.</summary>
    public Uri Url(string pathAndQuery) => new(BaseUri, pathAndQuery);

    /// <summary>Waits until no connection is open; false when that did not happen within <paramref name="limit"/>.</summary>
    public async Task<bool> WaitForNoOpenConnectionsAsync(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (OpenConnections > 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(10);
        }

        return true;
    }

    /// <summary>Stops the server without awaiting (the counterpart of <see cref="Start"/>).</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(stopping.Token);
            await _app.DisposeAsync();
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted);
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var bytes = body.Length <= MaxRecordedBody ? body.ToArray() : [];
        _requests.Enqueue(new RecordedRequest(request.Method, request.Path + request.QueryString, headers, bytes));
        if (_routes.TryGetValue(request.Path.Value ?? "/", out var respond))
        {
            await respond(context);
            return;
        }

        await LoopbackResponses.Text("not found", StatusCodes.Status404NotFound)(context);
    }
}
