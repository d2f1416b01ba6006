using System.Globalization;
using System.Net;
using System.Text;
using Zavo.ReleaseServer.Limits;

namespace Zavo.ReleaseServer.Keys;

/// <summary>The HTTP side of <see cref="KeyService"/>: GET only, answers never cached, a log line for each refusal with its reason.</summary>
public sealed partial class KeyServiceEndpoint(KeyService service, IReadOnlySet<IPAddress> trustedProxies, ILogger<KeyServiceEndpoint> logger)
{
    /// <summary>Answers one request to <see cref="KeyService.Path"/>.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET";
            await PlainAnswer.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
            return;
        }

        var answer = await service.AnswerAsync(context.Request.Query, SourceAddress.Of(context, trustedProxies));
        // The request log already has a line for every request; a refusal adds why, a key handed out adds
        // nothing an operator needs each time, and a line per request is a tenth of what a busy instance spends.
        if (answer.Status == StatusCodes.Status200OK)
        {
            LogHandedOut(logger, answer.Reason);
        }
        else
        {
            LogAnswer(logger, answer.Status, answer.Reason);
        }

        if (answer.ServerTime is { } serverTime)
        {
            context.Response.Headers[KeyService.ServerTimeHeader] = serverTime.ToString(CultureInfo.InvariantCulture);
        }

        await (answer.Body is null
            ? PlainAnswer.WriteAsync(context, answer.Status, answer.Reason)
            : PlainAnswer.WriteAsync(context, answer.Status, Encoding.ASCII.GetBytes(answer.Body), "text/plain; charset=us-ascii"));
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Key request answered {Status}: {Reason}")]
    private static partial void LogAnswer(ILogger logger, int status, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Key request answered 200: {Reason}")]
    private static partial void LogHandedOut(ILogger logger, string reason);
}
