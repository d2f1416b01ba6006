using System.Diagnostics;
using Microsoft.AspNetCore.Http.Features;

namespace Zavo.ReleaseServer.Logging;

/// <summary>
/// One structured log line per request: method, path, status, body bytes sent and milliseconds. The
/// path is the raw request path without its query, so key requests never leave their MAC or nonce
/// in the log, and a percent-encoded control character stays encoded. A GET that sent a file to its last
/// byte is also handed to the observers (the adoption counts).
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> logger, IServedFileObserver[] observers)
{
    private readonly IServedFileObserver[] _observers = observers;

    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var started = Stopwatch.GetTimestamp();
        var body = context.Response.Body;
        var counting = new CountingStream(body);
        context.Response.Body = counting;
        var failed = false;
        try
        {
            await next(context);
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            context.Response.Body = body;
            var status = failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
            LogRequest(logger, context.Request.Method, PathOf(context), status, counting.Written, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (!failed && _observers.Length > 0 && context.Features.Get<ServedFile>() is { ReachesEnd: true } file
                && file.BodyLength == counting.Written && HttpMethods.IsGet(context.Request.Method))
            {
                foreach (var observer in _observers)
                {
                    observer.Completed(file);
                }
            }
        }
    }

    /// <summary>The raw path of the request target, without query.</summary>
    public static string PathOf(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? string.Empty;
        var query = target.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? target : target[..query];
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Bytes} bytes {Milliseconds:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, string path, int status, long bytes, double milliseconds);
}
