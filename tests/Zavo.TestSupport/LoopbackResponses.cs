using Microsoft.AspNetCore.Http;

namespace Zavo.TestSupport;

/// <summary>
/// Ready-made answers for <see cref="LoopbackHttpsServer.Map"/>, honest and lying: plain bodies,
/// redirects, stalls, slow drips, a wrong content length and a connection reset in the middle of a body.
/// </summary>
public static class LoopbackResponses
{
    /// <summary>The byte at <paramref name="index"/> of a <see cref="Pattern"/> body.</summary>
    public static byte PatternByte(long index) => (byte)(index % 251);

    /// <summary>Answers <paramref name="body"/> with its length, the status and extra header fields.</summary>
    public static RequestDelegate Bytes(byte[] body, int status = 200, params (string Name, string Value)[] headers) =>
        async context =>
        {
            context.Response.StatusCode = status;
            foreach (var (name, value) in headers)
            {
                context.Response.Headers[name] = value;
            }

            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        };

    /// <summary>Answers UTF-8 <paramref name="text"/> with the status.</summary>
    public static RequestDelegate Text(string text, int status = 200, params (string Name, string Value)[] headers) =>
        Bytes(System.Text.Encoding.UTF8.GetBytes(text), status, [("Content-Type", "text/plain; charset=utf-8"), .. headers]);

    /// <summary>
    /// Answers a generated body of <paramref name="length"/> bytes (<see cref="PatternByte"/>) without
    /// holding it in memory, for large transfers.
    /// </summary>
    public static RequestDelegate Pattern(long length) =>
        async context =>
        {
            context.Response.ContentLength = length;
            var block = new byte[64 * 1024];
            for (long sent = 0; sent < length;)
            {
                var count = (int)Math.Min(block.Length, length - sent);
                for (var i = 0; i < count; i++)
                {
                    block[i] = PatternByte(sent + i);
                }

                await context.Response.Body.WriteAsync(block.AsMemory(0, count), context.RequestAborted);
                sent += count;
            }
        };

    /// <summary>Answers a redirect (301, 302, 307, ...) to <paramref name="location"/> with a short body.</summary>
    public static RequestDelegate Redirect(int status, string location) =>
        Bytes("moved"u8.ToArray(), status, ("Location", location));

    /// <summary>
    /// Sends the header and <paramref name="prefix"/> of a longer body (announced as <paramref name="announcedLength"/>
    /// bytes, by default a million more), then sends nothing until the client goes away.
    /// </summary>
    public static RequestDelegate Stall(byte[]? prefix = null, long? announcedLength = null) =>
        async context =>
        {
            prefix ??= [];
            context.Response.ContentLength = announcedLength ?? prefix.Length + 1_000_000;
            await context.Response.Body.WriteAsync(prefix, context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client left: the point of the stall.
            }
        };

    /// <summary>Sends <paramref name="body"/> in pieces of <paramref name="pieceBytes"/>, one every <paramref name="interval"/>.</summary>
    public static RequestDelegate Drip(byte[] body, int pieceBytes, TimeSpan interval) =>
        async context =>
        {
            context.Response.ContentLength = body.Length;
            for (var offset = 0; offset < body.Length; offset += pieceBytes)
            {
                var count = Math.Min(pieceBytes, body.Length - offset);
                await context.Response.Body.WriteAsync(body.AsMemory(offset, count), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(interval, context.RequestAborted);
            }
        };

    /// <summary>Sends <paramref name="prefix"/> with no length announced, then <see cref="PatternByte"/> bytes until the client leaves.</summary>
    public static RequestDelegate Endless(byte[] prefix) =>
        async context =>
        {
            await context.Response.Body.WriteAsync(prefix, context.RequestAborted);
            var block = new byte[16 * 1024];
            for (var i = 0; i < block.Length; i++)
            {
                block[i] = PatternByte(i);
            }

            try
            {
                while (!context.RequestAborted.IsCancellationRequested)
                {
                    await context.Response.Body.WriteAsync(block, context.RequestAborted);
                }
            }
            catch (Exception left) when (left is OperationCanceledException or IOException)
            {
                // The client left: the point of an endless answer.
            }
        };

    /// <summary>
    /// Announces <paramref name="announcedLength"/> bytes but sends only <paramref name="body"/> (shorter)
    /// and finishes the answer, so the server closes the connection short of the announced length.
    /// </summary>
    public static RequestDelegate WrongContentLength(byte[] body, long announcedLength) =>
        async context =>
        {
            context.Response.ContentLength = announcedLength;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        };

    /// <summary>Announces all of <paramref name="body"/>, sends its first <paramref name="sentBytes"/> bytes and resets the connection.</summary>
    public static RequestDelegate ResetMidBody(byte[] body, int sentBytes) =>
        async context =>
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, sentBytes), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            context.Abort();
        };
}
