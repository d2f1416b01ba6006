/*
 * Runs HttpHotCodeTransport against a loopback HTTPS server and checks how a download ends: the
 * result handed to the callback, the bytes left at the destination and the progress reported on
 * the way. Most tests map a path to a canned answer and pass a request to Transfer, which steps
 * the routine through RoutineDriver and returns its single result. Tests of exceptions and
 * disposal call MoveNext themselves, because they look at the routine partway. The class shares
 * one server, so tests map paths of their own, while xUnit builds a new directory and transport
 * for each test.
 */
using Microsoft.AspNetCore.Http;
using Zavo.Integration.Tests.Http;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Transfer;

public sealed class HttpHotCodeTransportTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const string SizeFailure = HttpHotCodeTransport.SizeLimitFailure;
    /// <summary>
    /// A prefix that more detail must follow, unlike SizeFailure, which is compared as the whole
    /// text.
    /// </summary>
    private const string HttpsFailure = HttpHotCodeTransport.TransferFailurePrefix;

    private readonly LoopbackHttpsServer _server = fixture.Server;
    private readonly TransferDirectory _dir = new();
    private readonly HttpHotCodeTransport _transport = new();

    /// <summary>
    /// The unannounced body leaves 4 * 65536 = 262,144 bytes: the remaining 37,857 would bring the
    /// total to 300,001, one over the limit, so none of them is written. An announced length of
    /// 1000 against a limit of 999 fails before any byte is stored. The 404 still stores its
    /// 10-byte body although the transfer fails, and a body longer than announced succeeds because
    /// the server stops at the 100,000 bytes it promised.
    /// </summary>
    public static TheoryData<string, RequestDelegate, long, string?, long> Answers => new()
    {
        // name, answer, limit, failure text (none: success) or its prefix, bytes left in the file
        { "exact-size", LoopbackResponses.Pattern(300_000), 300_000, null, 300_000 },
        { "one-byte-over-unannounced", TransferResponses.Unannounced(300_001), 300_000, SizeFailure, 4 * 65536 },
        { "announced-over", LoopbackResponses.Bytes(new byte[1000]), 999, SizeFailure, 0 },
        { "redirect-301", LoopbackResponses.Redirect(301, "/elsewhere"), 1000, HttpsFailure, 0 },
        { "redirect-302", LoopbackResponses.Redirect(302, "/elsewhere"), 1000, HttpsFailure, 0 },
        { "not-found-with-body", LoopbackResponses.Text("yok burada", 404), 1000, HttpsFailure, 10 },
        { "shorter-than-announced", LoopbackResponses.WrongContentLength(new byte[1000], 5000), 10_000, HttpsFailure, 1000 },
        { "longer-than-announced", TransferResponses.LongerThanAnnounced(100_000, 50_000), 1_000_000, null, 100_000 },
    };

    public void Dispose() => _dir.Dispose();

    [Theory]
    [MemberData(nameof(Answers))]
    public void FailsEveryAnswerThatIsNotACompleteBodyWithinTheLimit(string name, RequestDelegate answer, long limit, string? failure, long written)
    {
        var path = "/transfer/" + name;
        _server.Map(path, answer);
        var destination = _dir.File(name + ".bin");
        using var frames = new TestFrames();

        var result = Transfer(frames, new HotCodeTransferRequest(_server.Url(path), destination, limit, 30));

        // The final address stays the requested one for the redirect rows too, so a redirect ends
        // the transfer instead of being followed.
        Assert.Equal(_server.Url(path), result.FinalUri);
        Assert.Equal(written, result.BytesWritten);
        // Length throws when the file is missing, so rows that expect 0 bytes also require an
        // empty file to exist.
        Assert.Equal(written, new FileInfo(destination).Length);
        if (failure == null)
        {
            Assert.True(result.Succeeded, result.Error);
            Assert.Null(result.Error);
            Assert.Equal(TransferResponses.Pattern((int)written), File.ReadAllBytes(destination));
        }
        else
        {
            Assert.False(result.Succeeded);
            Assert.StartsWith(failure, result.Error);
            // A size failure must match its text exactly; other failures must add a cause after
            // the prefix, so a bare prefix is rejected.
            Assert.True(failure == SizeFailure ? result.Error == SizeFailure : result.Error!.Length > failure.Length, result.Error);
        }
    }

    [Fact]
    public void AConnectionResetMidBodyFailsWithWhatArrivedLeftInTheFile()
    {
        // The limit of 300,000 lies above the full 200,000 bytes, so the reset is what ends this
        // transfer, not the size check.
        _server.Map("/transfer/reset", LoopbackResponses.ResetMidBody(TransferResponses.Pattern(200_000), 131_072));
        var destination = _dir.File("reset.bin");
        using var frames = new TestFrames();

        var result = Transfer(frames, new HotCodeTransferRequest(_server.Url("/transfer/reset"), destination, 300_000, 30));

        // How much of the sent part arrives before the reset is the network's business; none of it is presented as complete.
        Assert.False(result.Succeeded);
        Assert.StartsWith(HttpsFailure, result.Error);
        Assert.InRange(result.BytesWritten, 0, 131_072);
        // The reported count must agree with the file even after a broken connection, whatever
        // amount arrived.
        Assert.Equal(result.BytesWritten, new FileInfo(destination).Length);
    }

    [Fact]
    public void AStalledServerEndsAsAFailureWithinTheTimeout()
    {
        _server.Map("/transfer/stall", LoopbackResponses.Stall(new byte[70_000]));
        var destination = _dir.File("stalled.bin");
        using var frames = new TestFrames();
        var started = DateTime.UtcNow;

        var result = Transfer(frames, new HotCodeTransferRequest(_server.Url("/transfer/stall"), destination, 2_000_000, 2));

        // The lower bound shows that the 2-second timeout was really waited for, with some slack
        // for timer precision; the upper bound catches a transfer that hangs on.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(10));
        Assert.False(result.Succeeded);
        Assert.StartsWith(HttpsFailure + "Request timeout", result.Error);
        // 70,000 is 4,464 bytes more than one block of 65,536, so a partly filled block that
        // arrived before the stall has to be written and counted as well.
        Assert.Equal(70_000, result.BytesWritten);
    }

    [SmallFileSystemFact]
    public void AFullDiskFailsWithTheStorageTextAndThePlatformsMessage()
    {
        _server.Map("/transfer/full", LoopbackResponses.Pattern(2_000_000));
        // The disk holds 262,144 bytes and the body has 2,000,000, which is within the request's
        // limit, so storage runs out before the size check can matter.
        using var disk = new SmallFileSystem(kibibytes: 256);
        // The test does not create the staging directory; the transport has to do so before it can
        // open the file.
        var destination = Path.Combine(disk.Root, "staging", "content.bin");
        using var frames = new TestFrames();

        var result = Transfer(frames, new HotCodeTransferRequest(_server.Url("/transfer/full"), destination, 2_000_000, 30));

        Assert.False(result.Succeeded);
        Assert.StartsWith(HotBoundedFileWriter.FailurePrefix, result.Error);
        Assert.Contains("No space left on device", result.Error);
        // At least one byte must be stored before the disk is full, so a failure to open the file
        // would not pass as this case.
        Assert.InRange(result.BytesWritten, 1, 256 * 1024);
        Assert.Equal(result.BytesWritten, new FileInfo(destination).Length);
    }

    [Fact]
    public void ProgressNeverDecreasesAndEndsAtTheBytesWritten()
    {
        var body = TransferResponses.Pattern(400_000);
        _server.Map("/transfer/drip", LoopbackResponses.Drip(body, 65536, TimeSpan.FromMilliseconds(20)));
        var seen = new List<long>();
        using var frames = new TestFrames();

        var result = Transfer(frames, new HotCodeTransferRequest(_server.Url("/transfer/drip"), _dir.File("drip.bin"), body.Length, 30, seen.Add), out var steps);

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(body.Length, result.BytesWritten);
        // RoutineDriver counts the MoveNext calls that return true. The last call returns false
        // and is not counted, so one report per call gives steps + 1.
        Assert.Equal(steps + 1, seen.Count);
        Assert.Equal(0, seen[0]);
        Assert.Equal(body.Length, seen[^1]);
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.First <= pair.Second));
        // A value strictly between the ends proves that progress was reported during the transfer,
        // not just at its start and finish.
        Assert.Contains(seen, bytes => bytes is > 0 and < 400_000);
    }

    [Fact]
    public void AnExistingDestinationRaisesInTheFirstStepAndIsLeftAlone()
    {
        _server.Map("/transfer/existing", LoopbackResponses.Pattern(1000));
        var destination = _dir.File("nested/dir/existing.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.WriteAllText(destination, "önceki");
        var reported = 0;
        using var frames = new TestFrames();
        // Download returns a plain IEnumerator, which has no Dispose, so the routine is held as
        // IDisposable for the using and cast back for the step.
        using var routine = (IDisposable)_transport.Download(
            new HotCodeTransferRequest(_server.Url("/transfer/existing"), destination, 1000, 30), _ => reported++);

        Assert.Throws<IOException>(() => ((System.Collections.IEnumerator)routine).MoveNext());

        Assert.Equal(0, reported);
        Assert.Equal("önceki", File.ReadAllText(destination));
        // The server's request log is shared with other tests, so the check filters by path
        // instead of expecting an empty log. With no request made, the existing file must have
        // been detected before any network use.
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery == "/transfer/existing");
    }

    [Fact]
    public void MissingArgumentsAreRaisedFromTheFirstStepNotFromDownload()
    {
        var request = new HotCodeTransferRequest(_server.Url("/transfer/none"), _dir.File("none.bin"), 10, 30);
        // Neither Download call may throw here: the arguments are checked when the routine is
        // first stepped, so a caller sees the exception from MoveNext.
        var withoutRequest = _transport.Download(null!, _ => { });
        var withoutCallback = _transport.Download(request, null!);

        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => withoutRequest.MoveNext()).ParamName);
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => withoutCallback.MoveNext()).ParamName);
        Assert.Empty(_dir.Files());
    }

    [Fact]
    public void DisposingMidTransferClosesTheFileAndReportsNothing()
    {
        _server.Map("/transfer/dispose", LoopbackResponses.Stall(new byte[100_000]));
        var destination = _dir.File("abandoned.bin");
        var progress = new List<long>();
        var reported = 0;
        using var frames = new TestFrames();
        var routine = _transport.Download(
            new HotCodeTransferRequest(_server.Url("/transfer/dispose"), destination, 2_000_000, 30, progress.Add), _ => reported++);

        // Stepping stops as soon as some bytes are reported, while the stalled answer keeps the
        // transfer open. Reading progress[^1] relies on the first step having already reported a
        // value, 0.
        frames.RunUntil(() => routine.MoveNext() && progress[^1] > 0);
        ((IDisposable)routine).Dispose();
        var calls = progress.Count;
        // Further frames give a callback still pending after disposal the chance to run, which
        // would show in the counts below.
        for (var i = 0; i < 20; i++)
        {
            frames.Step();
        }

        Assert.False(routine.MoveNext());
        Assert.Equal(0, reported);
        Assert.Equal(calls, progress.Count);

        // Closed: the file can be opened exclusively and holds what was accepted; the transport leaves it to the caller.
        using (var reopened = new FileStream(destination, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal(progress[^1], reopened.Length);
        }
    }

    private HotCodeTransferResult Transfer(TestFrames frames, HotCodeTransferRequest request) => Transfer(frames, request, out _);

    private HotCodeTransferResult Transfer(TestFrames frames, HotCodeTransferRequest request, out int steps)
    {
        var results = new List<HotCodeTransferResult>();
        steps = RoutineDriver.Run(frames, _transport.Download(request, results.Add));
        // Fails when the callback ran twice or not at all, so tests that go through Transfer also
        // check that exactly one result is delivered.
        return Assert.Single(results);
    }
}
