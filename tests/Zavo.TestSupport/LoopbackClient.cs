using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Zavo.TestSupport;

/// <summary>
/// HTTPS clients that trust the test authority and connect from a chosen loopback address (any of
/// 127.0.0.0/8 routes to this machine), so a test or benchmark can speak as many different sources.
/// </summary>
public static class LoopbackClient
{
    /// <summary>
    /// A client whose connections leave from <paramref name="source"/> (none: the system's choice), trusting
    /// <paramref name="authority"/> (none: the test authority).
    /// </summary>
    public static HttpClient Create(IPAddress? source = null, int maxConnections = int.MaxValue, TimeSpan? timeout = null, X509Certificate2? authority = null)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            MaxConnectionsPerServer = maxConnections,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { authority ?? TestCertificateAuthority.Trusted.Certificate },
        };
        if (source is not null)
        {
            handler.ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }

        return new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
    }

    /// <summary>The <paramref name="index"/>th loopback source address past 127.0.0.1 (127.0.0.2, 127.0.0.3, ... then 127.0.1.0 ...).</summary>
    public static IPAddress Source(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var n = index + 2;
        return new IPAddress([127, (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
    }
}
