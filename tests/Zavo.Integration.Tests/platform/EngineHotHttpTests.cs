/*
 * Exercises the IHotHttp implementation in EngineHotHttp against a loopback server: streamed GET,
 * buffered GET and POST. Each test maps its answers, starts the calls, steps TestFrames until they
 * are done and only then reads their results. Receiver records what a streamed call delivers, and
 * the server's request log shows what was sent. That log is shared by the class, so the checks
 * filter it by path.
 */
using System.Text;
using Zavo.Integration.Tests.Http;
using Zavo.Shell.Platform;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Platform;

public sealed class EngineHotHttpTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private readonly LoopbackHttpsServer _server = fixture.Server;
    private readonly IHotHttp _http = EngineHotHttp.Instance;

    [Fact]
    public void StreamedGetSendsNoCacheAndRefusesARedirect()
    {
        _server.Map("/seam/release.bin", LoopbackResponses.Pattern(200_000));
        _server.Map("/seam/moved.bin", LoopbackResponses.Redirect(302, "/seam/release.bin"));
        using var frames = new TestFrames();
        var received = new Receiver();
        var refused = new Receiver();
        using var call = _http.Get(_server.Url("/seam/release.bin"), 30, received);
        using var moved = _http.Get(_server.Url("/seam/moved.bin"), 30, refused);

        frames.RunUntil(() => call.IsDone && moved.IsDone);

        Assert.True(call.Succeeded, call.Error);
        Assert.Equal(200, call.StatusCode);
        Assert.Equal(200_000, call.BytesReceived);
        // The announced length, the delivered bytes and the completion signal must agree; a stream
        // cut short would miss at least one of them.
        Assert.Equal((200_000UL, 200_000L, true), (received.Announced, received.Bytes, received.Completed));
        // A streamed body goes to the receiver and is not kept on the call as well.
        Assert.Null(call.Body);
        Assert.False(moved.Succeeded);
        Assert.Equal(302, moved.StatusCode);
        Assert.Equal(_server.Url("/seam/moved.bin").AbsoluteUri, moved.Url);
        Assert.Equal(0, refused.Bytes);
        var gets = _server.Requests.Where(r => r.PathAndQuery is "/seam/release.bin" or "/seam/moved.bin").ToList();
        // Following the redirect would request release.bin a second time and make three entries.
        Assert.Equal(2, gets.Count);
        Assert.All(gets, r => Assert.Equal("no-cache", r.Headers["Cache-Control"]));
    }

    [Fact]
    public void BufferedGetKeepsStatusHeadersAndBodyAndRefusesABodyAboveItsCap()
    {
        _server.Map("/zavoo/patch/anahtar", LoopbackResponses.Text("saat kayık", 401, ("X-Mzg-Zaman", "1800000120")));
        _server.Map("/seam/big.json", LoopbackResponses.Pattern(5000));
        var file = Path.Combine(Path.GetTempPath(), $"zavo-seam-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{\"schema\":1}");
        // The calls are declared inside the try, so they are disposed before the finally block
        // deletes the file that one of them reads.
        try
        {
            using var frames = new TestFrames();
            using var key = _http.GetBuffered(_server.Url("/zavoo/patch/anahtar?p=1&s=2"), 20, 4096);
            // The cap is one byte below the 5000-byte body, the smallest excess that must be
            // refused.
            using var big = _http.GetBuffered(_server.Url("/seam/big.json"), 20, 4999);
            // A file address goes through the same buffered call as the HTTPS ones and must
            // succeed without a server.
            using var local = _http.GetBuffered(new Uri(file), 30, 1024);

            frames.RunUntil(() => key.IsDone && big.IsDone && local.IsDone);

            Assert.False(key.Succeeded);
            Assert.Equal(401, key.StatusCode);
            Assert.Equal("1800000120", key.GetResponseHeader("X-Mzg-Zaman"));
            // An error status still leaves the body and headers readable, so a caller can use the
            // server's explanation and the time it sent.
            Assert.Equal("saat kayık", Encoding.UTF8.GetString(key.Body!));
            Assert.False(big.Succeeded);
            Assert.True(big.BodyTooLarge);
            // Above the cap the body is empty rather than null or cut off, and BodyTooLarge tells
            // this case from an answer that really was empty.
            Assert.Empty(big.Body!);
            Assert.True(local.Succeeded, local.Error);
            Assert.Equal("{\"schema\":1}", Encoding.UTF8.GetString(local.Body!));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void PostSendsJsonAndSucceedsOnAnyStatusBelow400()
    {
        // Status 202 with a 200,000-byte answer checks that success does not depend on status 200
        // or on a short response.
        _server.Map("/seam/telemetry", LoopbackResponses.Text(new string('x', 200_000), 202));
        var json = "{\"events\":[]}"u8.ToArray();
        using var frames = new TestFrames();
        using var call = _http.Post(_server.Url("/seam/telemetry"), 10, "application/json", json);

        frames.RunUntilDone(call);

        Assert.True(call.Succeeded, call.Error);
        // Single also proves that the event data was posted once, without a repeat.
        var request = Assert.Single(_server.Requests, r => r.PathAndQuery == "/seam/telemetry");
        Assert.Equal(("POST", "application/json"), (request.Method, request.Headers["Content-Type"]));
        Assert.Equal(json, request.Body);
        // Unlike the streamed GETs, a POST carries no Cache-Control header.
        Assert.False(request.Headers.ContainsKey("Cache-Control"));
    }

    private sealed class Receiver : IHotHttpReceiver
    {
        public ulong Announced { get; private set; }

        public long Bytes { get; private set; }

        public bool Completed { get; private set; }

        public void ReceiveContentLengthHeader(ulong contentLength) => Announced = contentLength;

        public bool ReceiveData(byte[] data, int dataLength)
        {
            // Counts dataLength rather than data.Length, because the buffer may be larger than the
            // part filled for this call.
            Bytes += dataLength;
            return true;
        }

        public void CompleteContent() => Completed = true;
    }
}
