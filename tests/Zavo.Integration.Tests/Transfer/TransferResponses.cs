using Microsoft.AspNetCore.Http;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Transfer;

/// <summary>Server answers the shared set lacks: a body without a length, and a body longer than its length.</summary>
internal static class TransferResponses
{
    /// <summary>A pattern body sent chunked, without a content length, so only the received bytes can betray its size.</summary>
    public static RequestDelegate Unannounced(int length) =>
        async context =>
        {
            var body = Pattern(length);
            for (var offset = 0; offset < length; offset += 50_000)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(50_000, length - offset)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        };

    /// <summary>Announces <paramref name="announced"/> bytes, sends them, then tries to send <paramref name="extra"/> more.</summary>
    public static RequestDelegate LongerThanAnnounced(int announced, int extra) =>
        async context =>
        {
            context.Response.ContentLength = announced;
            await context.Response.Body.WriteAsync(Pattern(announced), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            try
            {
                await context.Response.Body.WriteAsync(new byte[extra], context.RequestAborted);
            }
            catch (InvalidOperationException)
            {
                // The server refuses to send past the length it announced; the connection then closes.
            }
        };

    public static byte[] Pattern(int length)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
        {
            body[i] = LoopbackResponses.PatternByte(i);
        }

        return body;
    }
}
