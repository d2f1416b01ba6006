using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

public sealed class StatusCommandTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8443/")]
    [InlineData("https://127.0.0.1:8443/?")]
    [InlineData("https://127.0.0.1:8443/zavoo/patch/telemetri#top")]
    [InlineData("https://operator:secret@127.0.0.1:8443/")]
    [InlineData("127.0.0.1:8443")]
    public void RefusesAServerAddressThatIsNotPlainHttps(string server)
    {
        var code = Run(out var text, "status", Path.GetTempPath(), "--server", server, "--operator-token", "absent-token-file");

        Assert.NotEqual(0, code);
        Assert.Contains("--server takes the server's https:// address", text, StringComparison.Ordinal);
    }
}
