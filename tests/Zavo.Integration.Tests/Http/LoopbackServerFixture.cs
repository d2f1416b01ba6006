using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Http;

/// <summary>One trusted loopback HTTPS server shared by the tests of a class; each test maps its own paths.</summary>
public sealed class LoopbackServerFixture : IAsyncLifetime
{
    private LoopbackHttpsServer? _server;

    public LoopbackHttpsServer Server => _server ?? throw new InvalidOperationException("Server not started.");

    public async Task InitializeAsync() => _server = await LoopbackHttpsServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server != null)
        {
            await _server.DisposeAsync();
        }
    }
}
