using System.Text;

namespace Zavo.ReleaseServer;

/// <summary>Writes short text answers with an exact length, so every answer the server gives has one.</summary>
public static class PlainAnswer
{
    /// <summary>Answers <paramref name="status"/> with <paramref name="text"/> and a line feed as UTF-8 plain text.</summary>
    public static Task WriteAsync(HttpContext context, int status, string text) =>
        WriteAsync(context, status, Encoding.UTF8.GetBytes(text + "\n"), "text/plain; charset=utf-8");

    /// <summary>Answers <paramref name="status"/> with <paramref name="body"/> of <paramref name="contentType"/>; HEAD gets the headers only.</summary>
    public static async Task WriteAsync(HttpContext context, int status, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(body);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(body, context.RequestAborted);
        }
    }
}
