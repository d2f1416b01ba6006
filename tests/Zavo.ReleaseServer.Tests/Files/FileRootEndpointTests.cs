using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Zavo.ReleaseServer.Tests.Files;

public sealed class FileRootEndpointTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string> ServedFiles => new()
    {
        { "/android/Hot/Managed/A%20B.dll", ServerFixture.AssemblyPath },
        { "/android/link-in.dll", ServerFixture.AssemblyPath },
        { "/android/hot-code.json", "hot-code.json" },
        { "/zavoo/patch/banner/current.json", "../../banner/current.json" },
        { "/zavoo/patch/banner/releases/r1/banner.png", "../../banner/releases/r1/banner.png" },
        { "/legacy/android/current.json", "../../legacy/android/current.json" },
        { "/legacy/android/releases/3/files/GameData/items.json", "../../legacy/android/releases/3/files/GameData/items.json" },
    };

    [Theory]
    [MemberData(nameof(ServedFiles))]
    public void ServesExactBytesWithTheirLengthToTheClient(string path, string file)
    {
        var expected = File.ReadAllBytes(Path.GetFullPath(Path.Combine(server.ReleaseRoot, file)));

        using var call = ServerFixture.ClientGet(server.Url(path));

        Assert.True(call.Succeeded, call.Error);
        Assert.Equal(200, call.StatusCode);
        Assert.Equal(expected, call.Body);
        Assert.Equal(expected.Length.ToString(CultureInfo.InvariantCulture), call.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutTheBody()
    {
        var response = await RawHttps.SendAsync(server.Host.BaseUri, "HEAD", "/android/Hot/Managed/A%20B.dll");

        Assert.Equal(200, response.Status);
        Assert.Equal(ServerFixture.AssemblyBytes.Length.ToString(CultureInfo.InvariantCulture), response.Headers["content-length"]);
        Assert.Empty(response.Body);
    }

    [Theory]
    [InlineData("/android/../outside.txt")]
    [InlineData("/android/sub/../../../outside.txt")]
    [InlineData("/android/%2e%2e/%2E%2E/outside.txt")]
    [InlineData("/android/sub%2f..%2f..%2f..%2foutside.txt")]
    [InlineData("/android/sub%5c..%5c..%5c..%5coutside.txt")]
    [InlineData("/android/./hot-code.json")]
    [InlineData("/android//hot-code.json")]
    [InlineData("/android/%00hot-code.json")]
    [InlineData("/android/%ff%fe.json")]
    [InlineData("/android/%zz.json")]
    [InlineData("/android/link-out.txt")]
    [InlineData("/android/dir-out/file.txt")]
    public async Task RefusesEveryPathThatLeavesOrBlursTheRoot(string target)
    {
        var response = await RawHttps.SendAsync(server.Host.BaseUri, "GET", target);

        Assert.Contains(response.Status, new[] { 400, 404 });
        Assert.DoesNotContain(ServerFixture.OutsideText, response.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("payload", response.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/android")]
    [InlineData("/android/")]
    [InlineData("/android/sub")]
    [InlineData("/android/sub/")]
    [InlineData("/android/Hot")]
    [InlineData("/zavoo/patch/banner/releases/r1")]
    public async Task NeverListsADirectoryNorRedirects(string target)
    {
        var response = await RawHttps.SendAsync(server.Host.BaseUri, "GET", target);

        Assert.Contains(response.Status, new[] { 400, 404 });
        Assert.False(response.Headers.ContainsKey("location"));
        Assert.DoesNotContain("inner.txt", response.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("socket")]
    public async Task AnswersNotFoundAtOnceForFilesThatAreNotRegular(string kind)
    {
        var name = $"{kind}-{Guid.NewGuid():N}"[..16];
        var path = Path.Combine(server.ReleaseRoot, name);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (kind == "fifo")
        {
            using var mkfifo = Process.Start("mkfifo", path);
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
        }

        try
        {
            // More requests at once than the thread pool starts with, so stalled threads would show.
            var answers = await Task.WhenAll(Enumerable.Range(0, 3 * Environment.ProcessorCount)
                .Select(_ => RawHttps.SendAsync(server.Host.BaseUri, "GET", "/android/" + name)))
                .WaitAsync(TimeSpan.FromSeconds(10));
            var after = await RawHttps.SendAsync(server.Host.BaseUri, "GET", "/android/sub/inner.txt").WaitAsync(TimeSpan.FromSeconds(10));

            Assert.All(answers, a => Assert.Equal(404, a.Status));
            Assert.Equal(200, after.Status);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("OPTIONS")]
    public async Task RefusesMethodsOtherThanGetAndHeadAndChangesNothing(string method)
    {
        var response = await RawHttps.SendAsync(
            server.Host.BaseUri, method, "/android/hot-code.json", "Content-Length: 2\r\n", Encoding.ASCII.GetBytes("{}"));

        Assert.Equal(405, response.Status);
        Assert.Equal("GET, HEAD", response.Headers["allow"]);
        Assert.Equal(ServerFixture.CodeEnvelope("Android", ServerFixture.PublishedSequence), File.ReadAllText(Path.Combine(server.ReleaseRoot, "hot-code.json")));
    }

    [Fact]
    public void LogsEachRequestWithMethodPathStatusAndBytes()
    {
        using var call = ServerFixture.ClientGet(server.Url("/android/sub/inner.txt?token=abc"));

        Assert.Equal(200, call.StatusCode);
        static bool OfTheFile(string e) => e.Contains("Path=/android/sub/inner.txt", StringComparison.Ordinal);
        var line = Assert.Single(server.Logs.WaitFor(OfTheFile), OfTheFile);
        Assert.Contains("Method=GET", line, StringComparison.Ordinal);
        Assert.Contains("Status=200", line, StringComparison.Ordinal);
        Assert.Contains("Bytes=5", line, StringComparison.Ordinal);
        Assert.DoesNotContain("token", line, StringComparison.Ordinal);
    }
}
