/*
 * Checks which address SourceAddress.Of counts a request against, given the peer's address, an
 * optional X-Forwarded-For header and a set of trusted fronts.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Zavo.ReleaseServer.Limits;

namespace Zavo.ReleaseServer.Tests.Limits;

public sealed class SourceAddressTests
{
    private static readonly HashSet<IPAddress> Trusted = [IPAddress.Parse("10.0.0.5")];

    [Theory]
    [InlineData("198.51.100.1", null, "198.51.100.1")]
    [InlineData("198.51.100.1", "203.0.113.9", "198.51.100.1")]
    [InlineData("::ffff:198.51.100.1", null, "198.51.100.1")]
    [InlineData("10.0.0.5", "203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:10.0.0.5", "203.0.113.9", "203.0.113.9")]
    [InlineData("10.0.0.5", "1.2.3.4, 203.0.113.9", "203.0.113.9")]
    [InlineData("10.0.0.5", "not an address", "10.0.0.5")]
    [InlineData("10.0.0.5", null, "10.0.0.5")]
    [InlineData("2001:db8:1:2:aaaa::1", null, "2001:db8:1:2::/64")]
    [InlineData("10.0.0.5", "2001:db8:1:2:bbbb::7", "2001:db8:1:2::/64")]
    public void CountsThePeerOrWhatATrustedFrontSaysOnly(string peer, string? forwarded, string source)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        if (forwarded is not null)
        {
            context.Request.Headers["X-Forwarded-For"] = forwarded;
        }

        Assert.Equal(source, SourceAddress.Of(context, Trusted));
    }
}
