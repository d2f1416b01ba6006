using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging.Abstractions;
using Zavo.ReleaseServer.Connections;

namespace Zavo.ReleaseServer.Tests.Connections;

public sealed class AddressGateTests
{
    [Fact]
    public async Task CountsClientsByAddressAnIpv6ClientByItsNetworkAndFreesSlotsOnClose()
    {
        var gate = new AddressGate(max: 4, maxPerAddress: 2, "connections", NullLogger.Instance, TimeProvider.System);
        var open = new TaskCompletionSource();
        var admitted = new List<string>();
        var admit = gate.AdmitConnections(connection =>
        {
            admitted.Add(connection.ConnectionId);
            return open.Task;
        });
        Task Connect(string id, string address) =>
            admit(new DefaultConnectionContext(id) { RemoteEndPoint = new IPEndPoint(IPAddress.Parse(address), 40000) });

        Task[] held =
        [
            Connect("v6-1", "2001:db8::1"),
            Connect("v6-2", "2001:db8::2:3"),
            Connect("v6-same-network", "2001:db8::ffff:1"),
            Connect("v4-mapped", "::ffff:192.0.2.1"),
            Connect("v4", "192.0.2.1"),
            Connect("v4-third", "192.0.2.1"),
            Connect("other-network-past-the-cap", "2001:db8:0:1::1"),
        ];

        Assert.Equal(["v6-1", "v6-2", "v4-mapped", "v4"], admitted);
        open.SetResult();
        await Task.WhenAll(held);
        await Connect("after-close", "2001:db8::1");
        Assert.Equal("after-close", admitted[^1]);
    }

    [Theory]
    [InlineData(1024, 480, 60)]
    [InlineData(20000, 9968, 256)]
    [InlineData(long.MaxValue, AddressGate.MaxDerivedConnections, AddressGate.MaxDerivedPerAddress)]
    [InlineData(64, 1, 1)]
    public void DerivesCapsWellBelowTheOpenFileLimit(long descriptors, int max, int perAddress)
    {
        Assert.Equal(max, AddressGate.DefaultMaxConnections(descriptors));
        Assert.Equal(perAddress, AddressGate.DefaultMaxPerAddress(max));
    }
}
