using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests;

/// <summary>
/// Sends one request exactly as written over TLS, trusting only the test authority. HTTP client
/// libraries tidy "..", "." and escapes in paths before sending, which would hide what the server does.
/// </summary>
public static class RawHttps
{
    /// <summary>
    /// Sends the request; <paramref name="wire"/>, when given, wraps the connection under TLS, e.g. to watch the records;
    /// <paramref name="from"/>, when given, is the loopback address the connection comes from.
    /// </summary>
    public static async Task<RawResponse> SendAsync(
        Uri server, string method, string target, string? headers = null, byte[]? body = null, Func<Stream, Stream>? wire = null, IPAddress? from = null)
    {
        await using var tls = await ConnectAsync(server, from, wire);
        var head = $"{method} {target} HTTP/1.1\r\nHost: {server.Host}:{server.Port}\r\nConnection: close\r\n{headers}\r\n";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body is not null)
        {
            await tls.WriteAsync(body);
        }

        using var received = new MemoryStream();
        await tls.CopyToAsync(received);
        return RawResponse.Parse(received.ToArray());
    }

    /// <summary>A TLS connection to <paramref name="server"/>, from the loopback address <paramref name="from"/> when one is given.</summary>
    public static async Task<SslStream> ConnectAsync(Uri server, IPAddress? from = null, Func<Stream, Stream>? wire = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var socket = from is null ? new Socket(SocketType.Stream, ProtocolType.Tcp) : new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (from is null)
            {
                await socket.ConnectAsync(server.Host, server.Port);
            }
            else
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, server.Port);
            }

            var connection = new NetworkStream(socket, ownsSocket: true);
            var tls = new SslStream(wire is null ? connection : wire(connection), false, TrustsTestAuthority);
            await tls.AuthenticateAsClientAsync(server.Host);
            return tls;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Accepts exactly the certificates the test authority issued for the name asked.</summary>
    public static bool TrustsTestAuthority(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(TestCertificateAuthority.Trusted.Certificate);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return custom.Build(new X509Certificate2(certificate));
    }
}
