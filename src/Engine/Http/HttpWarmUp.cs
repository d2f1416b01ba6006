using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zavo.Engine.Diagnostics;

namespace Zavo.Engine.Http;

/// <summary>
/// Sets up, off the main thread, what the process's first request would otherwise set up while it waits: the HTTP
/// client's code for a connection, a request, an answer and its body, and the socket layer, through one plain request
/// to a listener of its own on loopback. Nothing leaves the machine, nothing is kept and nothing is decided.
/// </summary>
public static class HttpWarmUp
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private static readonly byte[] Answer = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();

    /// <summary>Runs the warm-up to its end, within a few seconds at most; a failure is only logged.</summary>
    public static async Task RunAsync()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            using var cancel = new CancellationTokenSource(Limit);
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answered = AnswerOnceAsync(listener, cancel.Token);
            using (var client = HttpOperation.CreateClient())
            using (var request = new HttpRequestMessage(HttpMethod.Get, new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/")))
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token))
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
                var buffer = new byte[Answer.Length];
                while (await body.ReadAsync(buffer, cancel.Token) > 0)
                {
                }
            }

            await answered;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or OperationCanceledException)
        {
            Log.Info("[http] The first request's set-up could not be done ahead: " + e.Message);
        }
        finally
        {
            listener.Stop();
        }
    }

    // Reads the request's head, answers it and closes the connection.
    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var socket = await listener.AcceptSocketAsync(cancel);
        var head = new byte[4096];
        var read = 0;
        while (read < head.Length && head.AsSpan(0, read).IndexOf("\r\n\r\n"u8) < 0)
        {
            var received = await socket.ReceiveAsync(head.AsMemory(read), SocketFlags.None, cancel);
            if (received == 0)
            {
                break;
            }

            read += received;
        }

        await socket.SendAsync(Answer, SocketFlags.None, cancel);
        socket.Shutdown(SocketShutdown.Both);
    }
}
