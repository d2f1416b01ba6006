using System.Net;
using System.Net.Sockets;

namespace Zavo.ReleaseServer.Limits;

/// <summary>
/// The address a request's limits are counted against: the peer's, or, when the peer is a trusted front
/// server, the client address it appended last to "X-Forwarded-For". IPv6 addresses count by their /64,
/// which one subscriber usually holds whole.
/// </summary>
public static class SourceAddress
{
    private const string ForwardedFor = "X-Forwarded-For";

    /// <summary>The source of <paramref name="context"/>'s request as a short text key.</summary>
    public static string Of(HttpContext context, IReadOnlySet<IPAddress> trustedProxies)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(trustedProxies);
        var peer = Normalise(context.Connection.RemoteIpAddress ?? IPAddress.None);
        if (trustedProxies.Contains(peer)
            && context.Request.Headers.TryGetValue(ForwardedFor, out var values)
            && values.Count > 0)
        {
            // Only the last hop is the trusted server's own word; earlier entries came from the client.
            var last = values[^1]!.Split(',')[^1].Trim();
            if (IPAddress.TryParse(last, out var forwarded))
            {
                return Key(Normalise(forwarded));
            }
        }

        return Key(peer);
    }

    /// <summary>IPv4-mapped IPv6 addresses as the IPv4 address they carry.</summary>
    public static IPAddress Normalise(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }

    private static string Key(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
