using System.Globalization;

namespace Zavo.ReleaseServer.Tests.Files;

/// <summary>Single byte ranges of a served file, conditional on its validator.</summary>
public sealed class ByteRangeTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Target = "/android/Hot/Managed/A%20B.dll";

    private static int Length => ServerFixture.AssemblyBytes.Length;

    public static TheoryData<string, int, int, int> Ranges => new()
    {
        // Range field, status, first byte and length of the body.
        { "bytes=100-", 206, 100, Length - 100 },
        { "bytes=0-9", 206, 0, 10 },
        { "bytes=-7", 206, Length - 7, 7 },
        { "bytes=5-999999999", 206, 5, Length - 5 },
        { "bytes=0-1,5-6", 200, 0, Length },
        { "items=0-9", 200, 0, Length },
        { "bytes=9-3", 200, 0, Length },
        { "bytes=x-", 200, 0, Length },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task AnswersOneRangeAndTheWholeFileForAnythingElse(string range, int status, int start, int length)
    {
        var response = await RawHttps.SendAsync(server.Host.BaseUri, "GET", Target, "Range: " + range + "\r\n");

        Assert.Equal(status, response.Status);
        Assert.Equal("bytes", response.Headers["accept-ranges"]);
        Assert.Equal(ServerFixture.AssemblyBytes.AsSpan(start, length).ToArray(), response.Body);
        if (status == 206)
        {
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + length - 1}/{Length}"), response.Headers["content-range"]);
        }
    }

    [Fact]
    public async Task RefusesARangePastTheEndWithTheLength()
    {
        var response = await RawHttps.SendAsync(server.Host.BaseUri, "GET", Target, "Range: bytes=" + Length + "-\r\n");

        Assert.Equal(416, response.Status);
        Assert.Equal("bytes */" + Length, response.Headers["content-range"]);
    }

    [Fact]
    public async Task HonoursARangeOnlyWhileIfRangeStillNamesTheFile()
    {
        var whole = await RawHttps.SendAsync(server.Host.BaseUri, "GET", Target);
        var tag = whole.Headers["etag"];
        var modified = whole.Headers["last-modified"];

        var current = await RawHttps.SendAsync(server.Host.BaseUri, "GET", Target, "Range: bytes=10-\r\nIf-Range: " + tag + "\r\n");
        var byDate = await RawHttps.SendAsync(server.Host.BaseUri, "GET", Target, "Range: bytes=10-\r\nIf-Range: " + modified + "\r\n");
        var stale = await RawHttps.SendAsync(server.Host.BaseUri, "GET", Target, "Range: bytes=10-\r\nIf-Range: \"other\"\r\n");

        Assert.Matches("^\"[0-9a-f]+-[0-9a-f]+\"$", tag);
        Assert.Equal((206, Length - 10), (current.Status, current.Body.Length));
        Assert.Equal((206, Length - 10), (byDate.Status, byDate.Body.Length));
        Assert.Equal((200, Length), (stale.Status, stale.Body.Length));
    }
}
