namespace Zavo.ReleaseServer.Tests.Connections;

/// <summary>
/// Floods run alone: thousands of sockets and handshakes in this process would otherwise slow the
/// loopback transfers of tests beside them, whose own counts depend on how the bytes arrive.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FloodCollection
{
    public const string Name = "Connection floods";
}
