using System.Buffers;
using Zavo.Release.Telemetry;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Net.Http.Headers;
using Zavo.ReleaseServer.Adoption;
using Zavo.ReleaseServer.Limits;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// POST stores a telemetry batch (within its source's share); GET and HEAD show the report page, and the
/// releases path below it the same per-release counts as JSON. The counts of this instance are written before
/// a report is read, so the report includes every request answered before it.
/// </summary>
public sealed partial class TelemetryEndpoint(
    ITelemetryStore store,
    AdoptionCounter? adoption,
    SourceRateLimiter perSource,
    IReadOnlySet<IPAddress> trustedProxies,
    TimeProvider time,
    ILogger<TelemetryEndpoint> logger)
{
    /// <summary>Default path of the endpoint (the client's telemetry address is a setting).</summary>
    public const string DefaultPath = "/zavoo/patch/telemetri";

    /// <summary>What the path of the releases' JSON adds to the endpoint's path.</summary>
    public const string ReleasesSuffix = "/releases";

    /// <summary>Answers GET and HEAD of the releases path: the per-release counts of the report as one JSON document.</summary>
    public async Task HandleReleasesAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await PlainAnswer.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
            return;
        }

        var since = TelemetryPage.Since(time.GetUtcNow());
        var (read, releases) = await ReadAsync(context, cancellation => ReleasesAsync(since, cancellation));
        if (!read)
        {
            return;
        }

        var json = new JsonObject
        {
            ["since"] = TelemetrySql.Day(since),
            ["releases"] = new JsonArray([.. releases.Select(r => (JsonNode?)ToJson(r))]),
        };
        await PlainAnswer.WriteAsync(context, StatusCodes.Status200OK, Encoding.UTF8.GetBytes(json.ToJsonString()), "application/json");
    }

    private static JsonObject ToJson(ReleaseActivity release) => new()
    {
        ["platform"] = release.Platform,
        ["sequence"] = release.Sequence,
        ["started"] = release.Descriptors,
        ["completed"] = release.Code,
        ["contentFiles"] = release.Content,
        ["failures"] = new JsonArray([.. release.Failures.Select(f => (JsonNode?)new JsonObject
        {
            ["code"] = f.Key,
            ["count"] = f.Count,
            ["meaning"] = TelemetryCodeText.Of(f.Key),
        })]),
        ["days"] = new JsonArray([.. release.Days.Select(d => (JsonNode?)new JsonObject
        {
            ["day"] = d.Day,
            ["started"] = d.Descriptors,
            ["completed"] = d.Code,
            ["contentFiles"] = d.Content,
            ["failures"] = d.Failures,
        })]),
    };

    private async Task<IReadOnlyList<ReleaseActivity>> ReleasesAsync(DateTimeOffset since, CancellationToken cancellation)
    {
        if (adoption is not null)
        {
            await adoption.FlushAsync(cancellation);
        }

        return await store.ReleasesAsync(since, cancellation);
    }

    // Runs a read of the store; answers 503 and says so when the store does not answer.
    private async Task<(bool Read, T Value)> ReadAsync<T>(HttpContext context, Func<CancellationToken, Task<T>> read)
    {
        try
        {
            return (true, await read(context.RequestAborted));
        }
        catch (TelemetryStoreUnavailableException ex)
        {
            LogUnavailable(logger, ex.Message);
            await PlainAnswer.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "telemetry store unavailable");
            return (false, default!);
        }
    }

    /// <summary>Answers one request to the telemetry path.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var method = context.Request.Method;
        if (HttpMethods.IsPost(method))
        {
            await AcceptAsync(context);
        }
        else if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))
        {
            var since = TelemetryPage.Since(time.GetUtcNow());
            var (read, parts) = await ReadAsync(context, async cancellation => (Releases: await ReleasesAsync(since, cancellation), Report: await store.ReportAsync(since, cancellation)));
            if (!read)
            {
                return;
            }

            var page = TelemetryPage.Render(parts.Report, parts.Releases);
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            context.Response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
            await PlainAnswer.WriteAsync(context, StatusCodes.Status200OK, Encoding.UTF8.GetBytes(page), "text/html; charset=utf-8");
        }
        else
        {
            context.Response.Headers.Allow = "GET, HEAD, POST";
            await PlainAnswer.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
        }
    }

    private async Task AcceptAsync(HttpContext context)
    {
        var request = context.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await PlainAnswer.WriteAsync(context, StatusCodes.Status415UnsupportedMediaType, "application/json expected");
            return;
        }

        if (request.ContentLength > TelemetryBatch.MaxBytes)
        {
            await PlainAnswer.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "batch too large");
            return;
        }

        // Read one byte past the limit so a body without a length is refused the same way. The buffer is
        // pooled: a fresh 64 KB array per post is most of what a busy instance would allocate.
        var buffer = ArrayPool<byte>.Shared.Rent(TelemetryBatch.MaxBytes + 1);
        IReadOnlyList<TelemetryEvent> events;
        int refused;
        try
        {
            var length = 0;
            int read;
            while (length <= TelemetryBatch.MaxBytes && (read = await request.Body.ReadAsync(buffer.AsMemory(length, TelemetryBatch.MaxBytes + 1 - length), context.RequestAborted)) > 0)
            {
                length += read;
            }

            if (length > TelemetryBatch.MaxBytes)
            {
                await PlainAnswer.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "batch too large");
                return;
            }

            if (!TelemetryBatch.TryParse(buffer.AsSpan(0, length), out events, out refused))
            {
                await PlainAnswer.WriteAsync(context, StatusCodes.Status400BadRequest, "malformed batch");
                return;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (!perSource.TryTake(SourceAddress.Of(context, trustedProxies), events.Count))
        {
            await PlainAnswer.WriteAsync(context, StatusCodes.Status429TooManyRequests, "too many events from this address");
            return;
        }

        if (events.Count > 0)
        {
            try
            {
                await store.AddAsync(events, time.GetUtcNow(), context.RequestAborted);
            }
            catch (TelemetryStoreUnavailableException ex)
            {
                // The client keeps its outbox on any refusal and posts it again later.
                LogUnavailable(logger, ex.Message);
                await PlainAnswer.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "telemetry store unavailable");
                return;
            }
        }

        if (refused == 0)
        {
            LogStored(logger, events.Count);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }

        // Still a success: the client empties its outbox on any answer below 400, so a damaged line
        // leaves with the good events instead of blocking every later post.
        LogStoredWithRefused(logger, events.Count, refused);
        var answer = string.Create(CultureInfo.InvariantCulture, $"{{\"stored\":{events.Count},\"refused\":{refused}}}");
        await PlainAnswer.WriteAsync(context, StatusCodes.Status200OK, Encoding.UTF8.GetBytes(answer), "application/json");
    }

    // Debug: the request log's 204 line already says a post was stored.
    [LoggerMessage(Level = LogLevel.Debug, Message = "Stored {Count} telemetry events")]
    private static partial void LogStored(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Telemetry store unavailable: {Reason}")]
    private static partial void LogUnavailable(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Stored {Count} telemetry events and refused {Refused} malformed ones")]
    private static partial void LogStoredWithRefused(ILogger logger, int count, int refused);
}
