/*
 * Checks HttpOperation against a loopback HTTPS server and file addresses: its outcome, its error
 * phrases and the callbacks its download handler receives. A test maps a path, creates an
 * operation, sends it and then steps TestFrames until it is done, since progress is delivered to
 * the handler by the frame pump on the test's thread. Tests on the fixture's server use paths of
 * their own because its mappings and request log are shared by the class. Those that need a
 * special certificate or watch the open connections start a separate server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zavo.Engine.Http;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Http;

public sealed class HttpOperationTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// Bodies and expected counts are expressed in this buffer size, because the handler is fed in
    /// pieces of it.
    /// </summary>
    private const int Chunk = DownloadHandler.DefaultBufferBytes;

    private readonly LoopbackHttpsServer _server = fixture.Server;

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum NetworkFault
    {
        RefusedConnection,
        UnknownHost,
        UntrustedCertificate,
        WrongName,
        ExpiredCertificate,
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    public void RedirectAnswersAreNotFollowedAndFail(int status)
    {
        // The status is part of the path so that the two cases do not share a mapping on the
        // class's server.
        var path = $"/moved-{status}";
        _server.Map(path, LoopbackResponses.Redirect(status, "/redirect-target"));
        _server.Map("/redirect-target", LoopbackResponses.Text("target"));
        using var frames = new TestFrames();
        var handler = new RecordingHandler();
        // The Get helper's default redirect limit of 0 is what turns the redirect into a failure.
        using var operation = Get(path, handler).Send();

        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        Assert.Equal(status, operation.ResponseCode);
        Assert.Equal(_server.Url(path).AbsoluteUri, operation.Url);
        Assert.Contains("Redirect not followed", operation.Error, StringComparison.Ordinal);
        // The handler hears nothing of a refused redirect, not even a length, and the log below
        // shows that the target was never requested.
        Assert.Empty(handler.Events);
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery == "/redirect-target");
    }

    [Fact]
    public void RedirectWithinTheLimitReportsTheAddressThatFinallyAnswered()
    {
        _server.Map("/hop", LoopbackResponses.Redirect(302, "/hop-target"));
        _server.Map("/hop-target", LoopbackResponses.Text("arrived"));
        // Points at the same port but over plain http. With a limit of 1 the number of hops is
        // fine, so the lost encryption is what makes it fail.
        _server.Map("/downgrade", LoopbackResponses.Redirect(302, $"http://127.0.0.1:{_server.Port}/hop-target"));
        using var frames = new TestFrames();
        using var followed = Get("/hop", new BufferedDownloadHandler(100), redirectLimit: 1).Send();
        using var downgraded = Get("/downgrade", new BufferedDownloadHandler(100), redirectLimit: 1).Send();

        // Both operations advance in the same frames, so they are in flight together.
        frames.RunUntil(() => followed.IsDone && downgraded.IsDone);

        Assert.True(followed.Succeeded, followed.Error);
        Assert.Equal(200, followed.ResponseCode);
        Assert.Equal(_server.Url("/hop-target").AbsoluteUri, followed.Url);
        Assert.Equal("arrived", followed.DownloadHandler!.Text);
        Assert.False(downgraded.Succeeded);
        // After a refused hop the address stays that of the answer that asked for the redirect.
        Assert.Equal(_server.Url("/downgrade").AbsoluteUri, downgraded.Url);
    }

    [Fact]
    public void ErrorStatusFailsEvenThoughItsBodyArrived()
    {
        _server.Map("/missing", LoopbackResponses.Text("no such release", 404));
        using var frames = new TestFrames();
        var handler = new RecordingHandler();
        using var operation = Get("/missing", handler).Send();

        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        Assert.Equal(404, operation.ResponseCode);
        Assert.StartsWith("HTTP 404", operation.Error, StringComparison.Ordinal);
        Assert.Equal("no such release", Encoding.UTF8.GetString(handler.Body));
        // The 15 bytes of the error text are delivered and completed like any body, so a completed
        // handler does not imply success; callers must look at Succeeded.
        Assert.Equal(["length 15", "chunk", "complete"], handler.Events);
    }

    [Fact]
    public void AnnouncedLengthAboveTheLimitIsReportedBeforeAnyChunk()
    {
        _server.Map("/too-big", LoopbackResponses.Pattern(10_000));
        using var frames = new TestFrames();
        // One byte below the announced 10,000, the tightest limit that must still refuse.
        var handler = new RecordingHandler { Limit = 9_999 };
        using var operation = Get("/too-big", handler).Send();

        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        // The announcement alone does not end the transfer: one chunk is still offered, and the
        // handler, already knowing the length, refuses it without accepting a byte.
        Assert.Equal(["length 10000", "chunk"], handler.Events);
        Assert.True(handler.TooLarge);
        Assert.Equal(0, handler.Accepted);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void RefusedChunkStopsTheTransferAndNothingArrivesAfterIt()
    {
        _server.Map("/refused", LoopbackResponses.Pattern(64L * 1024 * 1024));
        using var frames = new TestFrames();
        // The handler accepts two chunks and refuses the third.
        var handler = new RecordingHandler { RefuseAfterChunks = 2 };
        using var operation = Get("/refused", handler).Send();

        frames.RunUntilDone(operation);
        // Further frames give chunks that were already read ahead a chance to arrive; the count
        // below proves that they are dropped.
        for (var i = 0; i < 20; i++)
        {
            frames.Step();
        }

        Assert.False(operation.Succeeded);
        Assert.Contains("refused", operation.Error, StringComparison.Ordinal);
        Assert.Equal(3, handler.Chunks);
        Assert.Equal(2L * Chunk, handler.Accepted);
        // The refused chunk counts as downloaded though not as accepted, hence 3 here against 2
        // above.
        Assert.Equal(3UL * Chunk, operation.DownloadedBytes);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void HandlerThatThrowsStopsTheTransferAndItsFailureReachesTheFramePump()
    {
        _server.Map("/throws", LoopbackResponses.Pattern(Chunk * 64L));
        using var frames = new TestFrames();
        var handler = new RecordingHandler { OnChunk = (_, _) => throw new InvalidDataException("bad chunk") };
        using var operation = Get("/throws", handler).Send();

        // The handler's exception leaves through the frame pump, which interrupts the run. The
        // second run lets the operation reach its end, where it reports a failure of its own.
        Assert.Throws<InvalidDataException>(() => frames.RunUntilDone(operation));
        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        Assert.Equal("Transfer stopped: the receiver failed", operation.Error);
        // After the throw the handler is not called again, although 63 more chunks' worth of data
        // was on offer.
        Assert.Equal(1, handler.Chunks);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void AbortStopsTheTransferAtOnceAndClosesTheConnection()
    {
        // A server of its own, so that OpenConnections counts nothing but this test's connection.
        using var server = LoopbackHttpsServer.Start();
        server.Map("/stall", LoopbackResponses.Stall(new byte[Chunk * 3]));
        using var frames = new TestFrames();
        var handler = new RecordingHandler();
        // Not in a using declaration, because the test disposes it by hand and then checks the
        // handler.
        var operation = Get(server, "/stall", handler).Send();
        // Waits for a first chunk so that the abort hits a body in progress and not a request
        // still connecting.
        frames.RunUntil(() => handler.Chunks > 0);

        operation.Abort();

        // Done must hold right after Abort, without another frame.
        Assert.True(operation.IsDone);
        Assert.False(operation.Succeeded);
        Assert.Equal("Request aborted", operation.Error);
        // Taken before more frames run: the wait for the connection to close is also the time in
        // which a late chunk would show up.
        var chunksAtAbort = handler.Chunks;
        frames.RunUntil(() => server.OpenConnections == 0);
        Assert.Equal(chunksAtAbort, handler.Chunks);
        Assert.False(handler.Completed);
        operation.Dispose();
        // Disposing the operation disposes the handler it was given.
        Assert.True(handler.Disposed);
    }

    [Fact]
    public void TimeOutFailsWithTheTimeoutPhrase()
    {
        _server.Map("/stall-forever", LoopbackResponses.Stall());
        using var frames = new TestFrames();
        var handler = new RecordingHandler();
        using var operation = Get("/stall-forever", handler, timeoutSeconds: 1).Send();

        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        Assert.StartsWith("Request timeout", operation.Error, StringComparison.Ordinal);
        // The headers arrived before the server stalled, so a timed-out request can carry a 200.
        // The response code alone says nothing about success.
        Assert.Equal(200, operation.ResponseCode);
        Assert.False(handler.Completed);
    }

    /// <summary>
    /// Callers can tell these failures apart by phrase only, and the three certificate faults share
    /// one. In each case no response code is set and the handler stays untouched.
    /// </summary>
    [Theory]
    [InlineData(NetworkFault.RefusedConnection, "Cannot connect")]
    [InlineData(NetworkFault.UnknownHost, "Could not resolve")]
    [InlineData(NetworkFault.UntrustedCertificate, "Unable to complete SSL")]
    [InlineData(NetworkFault.WrongName, "Unable to complete SSL")]
    [InlineData(NetworkFault.ExpiredCertificate, "Unable to complete SSL")]
    public void NetworkFailuresCarryTheirPhrase(NetworkFault fault, string phrase)
    {
        using var untrusted = new TestCertificateAuthority();
        var trusted = TestCertificateAuthority.Trusted;
        // Each certificate has a single defect: an unknown issuer, a foreign host name, or a
        // validity that ended yesterday. The other two faults need no server and get null.
        var certificate = fault switch
        {
            NetworkFault.UntrustedCertificate => untrusted.IssueServerCertificate(),
            NetworkFault.WrongName => trusted.IssueServerCertificate(["other.example"]),
            NetworkFault.ExpiredCertificate => trusted.IssueServerCertificate(
                notBefore: DateTimeOffset.UtcNow.AddDays(-30), notAfter: DateTimeOffset.UtcNow.AddDays(-1)),
            _ => null,
        };
        using var server = certificate == null ? null : LoopbackHttpsServer.Start(certificate);
        server?.Map("/file", LoopbackResponses.Text("secret"));
        // The .invalid domain is reserved and never resolves. The default arm is reached only by
        // the certificate faults, for which a server was started.
        var url = fault switch
        {
            NetworkFault.RefusedConnection => $"https://127.0.0.1:{UnusedPort()}/file",
            NetworkFault.UnknownHost => "https://release.zavo-test.invalid/file",
            _ => server!.Url("/file").AbsoluteUri,
        };
        using var frames = new TestFrames();
        var handler = new RecordingHandler();
        using var operation = HttpOperation.Get(url);
        operation.DownloadHandler = handler;
        operation.TimeoutSeconds = 20;
        operation.Send();

        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        Assert.Contains(phrase, operation.Error, StringComparison.Ordinal);
        Assert.Equal(0, operation.ResponseCode);
        Assert.Empty(handler.Events);
        // The handshake failed before a request was sent, so the server logged none.
        Assert.True(server == null || server.Requests.Count == 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExtraTrustAnchorsLoadFromPemAndDerFiles(bool der)
    {
        // Each case makes its own authority. Trust is added for the whole process, so a shared one
        // would already be trusted in the second case and the first request would not fail.
        using var authority = new TestCertificateAuthority($"Zavo Anchor Test CA {der}");
        using var server = LoopbackHttpsServer.Start(authority.IssueServerCertificate());
        server.Map("/anchored", LoopbackResponses.Text("ok"));
        using var frames = new TestFrames();
        // Has to finish before the anchor is added, as it proves that the certificate is refused
        // without it.
        using var before = Get(server, "/anchored", new BufferedDownloadHandler(10)).Send();
        frames.RunUntilDone(before);

        authority.TrustInProcess(der);
        // A new operation to the same server picks up the anchor without a restart of the process.
        using var after = Get(server, "/anchored", new BufferedDownloadHandler(10)).Send();
        frames.RunUntilDone(after);

        Assert.Contains("Unable to complete SSL", before.Error, StringComparison.Ordinal);
        Assert.True(after.Succeeded, after.Error);
        Assert.Equal("ok", after.DownloadHandler!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyCutShortOfItsAnnouncedLengthFails(bool reset)
    {
        // Two full chunks and 100 bytes, so that the end of the body is a partly filled chunk.
        var body = new byte[(Chunk * 2) + 100];
        var path = reset ? "/reset" : "/short";
        // Either the connection is reset after Chunk + 100 bytes, or the whole body is sent under
        // a length announced 5,000 bytes too high.
        _server.Map(path, reset
            ? LoopbackResponses.ResetMidBody(body, Chunk + 100)
            : LoopbackResponses.WrongContentLength(body, body.Length + 5000L));
        using var frames = new TestFrames();
        var handler = new RecordingHandler();
        using var operation = Get(path, handler).Send();

        frames.RunUntilDone(operation);

        Assert.False(operation.Succeeded);
        Assert.NotNull(operation.Error);
        Assert.False(handler.Completed);
        if (reset)
        {
            // A reset can discard bytes that were sent but not yet read, so only the upper bound
            // is certain.
            Assert.InRange(handler.Accepted, 0, Chunk + 100);
        }
        else
        {
            // A server that closes short of the length has sent what it had: all of it arrives, the last piece too.
            Assert.Equal(body.Length, handler.Accepted);
        }
    }

    [Fact]
    public void PostSendsItsBodyAndHeadersAndReportsTheAnswer()
    {
        _server.Map("/telemetry", LoopbackResponses.Text("kaydedildi", 202, ("X-Mzg-Zaman", "1700000000")));
        var json = "{\"events\":[{\"code\":\"GENERIC\"}]}"u8.ToArray();
        using var frames = new TestFrames();
        using var operation = HttpOperation.Post(_server.Url("/telemetry").AbsoluteUri, json);
        operation.SetRequestHeader("Content-Type", "application/json");
        operation.SetRequestHeader("X-Zavo-Client", "desktop");
        operation.DownloadHandler = new BufferedDownloadHandler(100);
        operation.Send();

        frames.RunUntilDone(operation);

        Assert.True(operation.Succeeded, operation.Error);
        Assert.Equal(202, operation.ResponseCode);
        // Looked up in lower case although the server sent mixed case: header names are matched
        // without regard to case.
        Assert.Equal("1700000000", operation.GetResponseHeader("x-mzg-zaman"));
        Assert.Equal("kaydedildi", operation.DownloadHandler.Text);
        Assert.Equal(_server.Url("/telemetry").AbsoluteUri, operation.Url);
        var received = Assert.Single(_server.Requests, r => r.PathAndQuery == "/telemetry");
        Assert.Equal("POST", received.Method);
        Assert.Equal(json, received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("desktop", received.Headers["X-Zavo-Client"]);
        // The client adds no cookies of its own.
        Assert.False(received.Headers.ContainsKey("Cookie"));
    }

    [Fact]
    public void LargeBodyStreamsToASlowHandlerWithBoundedMemoryAndEveryCallbackOnTheMainThread()
    {
        const long Size = 50L * 1024 * 1024;
        _server.Map("/large", LoopbackResponses.Pattern(Size));
        using var frames = new TestFrames();
        long position = 0;
        var intact = true;
        // The body is not kept, as holding 50 MiB in the test would defeat its purpose. The
        // callback needs no lock for position and intact, because it runs on the thread that steps
        // the frames.
        var handler = new RecordingHandler(keepBody: false)
        {
            OnChunk = (data, length) =>
            {
                // Samples every 4093rd byte to stay quick. Adding position turns the index in the
                // chunk into the offset in the whole body, so data that arrives out of place is
                // compared with the wrong pattern byte.
                for (var i = 0; i < length; i += 4093)
                {
                    intact &= data[i] == LoopbackResponses.PatternByte(position + i);
                }

                position += length;
            },
        };
        using var operation = Get("/large", handler, timeoutSeconds: 120).Send();

        // A frame that takes longer than the network: the reader must wait for the handler.
        frames.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(120), () => Thread.Sleep(2));

        Assert.True(operation.Succeeded, operation.Error);
        Assert.True(intact);
        Assert.Equal(Size, handler.Accepted);
        Assert.Equal((ulong)Size, operation.DownloadedBytes);
        Assert.True(handler.Completed);
        // The peak is at least one chunk and at most the allowed number in flight, far below 50
        // MiB: the reader waits for the slow handler instead of buffering.
        Assert.InRange(operation.PeakBytesInFlight, Chunk, HttpOperation.MaxChunksInFlight * (long)Chunk);
        // Exactly one thread called the handler, and it is the one running this test.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
    }

    [Fact]
    public void FileAddressesAreReadAndAMissingFileFails()
    {
        var directory = Directory.CreateTempSubdirectory("zavo-http-file-").FullName;
        try
        {
            var path = Path.Combine(directory, "manifest.json");
            // Three full chunks and 17 bytes, so the file's end also falls inside a chunk.
            var content = new byte[Chunk * 3 + 17];
            Random.Shared.NextBytes(content);
            File.WriteAllBytes(path, content);
            using var frames = new TestFrames();
            var handler = new RecordingHandler();
            using var present = HttpOperation.Get(new Uri(path).AbsoluteUri);
            present.DownloadHandler = handler;
            present.Send();
            // Sent without a handler; the failure is reported on the operation itself.
            using var absent = HttpOperation.Get(new Uri(Path.Combine(directory, "absent.json")).AbsoluteUri).Send();

            frames.RunUntil(() => present.IsDone && absent.IsDone);

            Assert.True(present.Succeeded, present.Error);
            Assert.Equal(content, handler.Body);
            Assert.Equal($"length {content.Length}", handler.Events[0]);
            Assert.False(absent.Succeeded);
            Assert.StartsWith("Cannot read file", absent.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void FileHandlerKeepsACompleteBodyAndRemovesAnAbortedOne()
    {
        _server.Map("/whole", LoopbackResponses.Pattern(Chunk * 2 + 5));
        // Sends two chunks and then hangs, so this download can end only by being given up.
        _server.Map("/endless", LoopbackResponses.Stall(new byte[Chunk * 2]));
        var directory = Directory.CreateTempSubdirectory("zavo-http-download-").FullName;
        try
        {
            var whole = Path.Combine(directory, "whole.tmp");
            var partial = Path.Combine(directory, "partial.tmp");
            using var frames = new TestFrames();
            var complete = Get("/whole", new FileDownloadHandler(whole)).Send();
            var aborted = Get("/endless", new FileDownloadHandler(partial)).Send();
            // The second condition makes sure that data has come in for the partial file before
            // its operation is disposed.
            frames.RunUntil(() => complete.IsDone && aborted.DownloadedBytes > 0);

            // Disposing an unfinished operation must delete its file, while disposing the finished
            // one must keep it. Both happen before the checks, so that the handlers have let go of
            // the files.
            aborted.Dispose();
            complete.Dispose();

            Assert.True(complete.Succeeded, complete.Error);
            Assert.Equal(Chunk * 2 + 5, new FileInfo(whole).Length);
            Assert.False(File.Exists(partial));
            // The handler refuses a path that already exists, so an earlier download is not
            // overwritten.
            Assert.Throws<IOException>(() => new FileDownloadHandler(whole));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is closed on return, so a connection
    /// to it is refused.
    /// </summary>
    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns the operation unsent so that a test can still change it; Send gives the operation
    /// back, which allows the chained calls. The 20 second timeout ends a hanging request as a
    /// failure, and redirects are refused unless a test raises the limit.
    /// </summary>
    private static HttpOperation Get(LoopbackHttpsServer server, string path, DownloadHandler handler, int timeoutSeconds = 20, int redirectLimit = 0)
    {
        var operation = HttpOperation.Get(server.Url(path).AbsoluteUri);
        operation.DownloadHandler = handler;
        operation.TimeoutSeconds = timeoutSeconds;
        operation.RedirectLimit = redirectLimit;
        return operation;
    }

    private HttpOperation Get(string path, DownloadHandler handler, int timeoutSeconds = 20, int redirectLimit = 0) =>
        Get(_server, path, handler, timeoutSeconds, redirectLimit);
}
