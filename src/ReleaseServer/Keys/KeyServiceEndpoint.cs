using System.Globalization;
using System.Text;

namespace Zavo.ReleaseServer.Keys;

/// <summary>The HTTP side of <see cref="KeyService"/>: GET only, answers never cached, one log line per refusal reason.</summary>
public sealed partial class KeyServiceEndpoint(KeyService service, ILogger<KeyServiceEndpoint> logger)
{
    /// <summary>Answers one request to <see cref="KeyService.Path"/>.</summary>
    public Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET";
            return PlainAnswer.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
        }

        var answer = service.Answer(context.Request.Query);
        LogAnswer(logger, answer.Status, answer.Reason);
        if (answer.ServerTime is { } serverTime)
        {
            context.Response.Headers[KeyService.ServerTimeHeader] = serverTime.ToString(CultureInfo.InvariantCulture);
        }

        return answer.Body is null
            ? PlainAnswer.WriteAsync(context, answer.Status, answer.Reason)
            : PlainAnswer.WriteAsync(context, answer.Status, Encoding.ASCII.GetBytes(answer.Body), "text/plain; charset=us-ascii");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Key request answered {Status}: {Reason}")]
    private static partial void LogAnswer(ILogger logger, int status, string reason);
}
