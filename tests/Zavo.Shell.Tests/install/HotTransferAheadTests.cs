/*
 * Checks that a transfer begun early is handed over once to a later matching request, with its
 * file, its reports or its failure. Begin returns a routine that moves the early transfers along;
 * Download either takes a matching one or asks the inner transport; Discard drops what is left.
 * The fake transport counts requests and ended transfers, which shows whether the inner transport
 * was asked again.
 */
using System.Collections;
using System.Text;
using Zavo.Shell.Install;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Install;

/// <summary>Transfers asked for ahead, taken by the first later transfer of the same request.</summary>
public sealed class HotTransferAheadTests : IDisposable
{
    private static readonly Uri Descriptor = new("https://releases.test/linux/hot-code.json");

    private readonly string _root = Directory.CreateTempSubdirectory("zavo-ahead-").FullName;
    private readonly FakeTransport _inner = new();
    private readonly HotTransferAhead _ahead;
    private readonly Held _lock = new();

    public HotTransferAheadTests() => _ahead = new HotTransferAhead(_inner);

    private string Folder => Path.Combine(_root, "ahead");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// False leaves the early transfer unfinished after one step, so the request that takes it has
    /// to carry it to its end; true has it finished and waiting.
    /// </summary>
    public static TheoryData<bool> EndedFirst => new() { false, true };

    [Theory]
    [MemberData(nameof(EndedFirst))]
    public void TheSameRequestLaterTakesTheTransferWithEveryReportAndItsFileWithoutAskingAgain(bool endedFirst)
    {
        _inner.Reports = 2;
        // The destination here differs from the later one, and so does the progress callback;
        // neither takes part in the matching.
        var advancing = _ahead.Begin(Folder, _lock, [Request("placeholder")]);
        Assert.True(advancing.MoveNext());
        if (endedFirst)
        {
            Drain(advancing);
        }

        var destination = Path.Combine(_root, "staging", "hot-code.json");
        var results = new List<HotCodeTransferResult>();
        var progress = new List<long>();
        Drain(_ahead.Download(Request(destination, progress.Add), results.Add));

        Assert.Equal(1, _inner.Requests);
        Assert.Equal(2, results.Count);
        Assert.All(results, result => Assert.Equal((true, Descriptor, FakeTransport.Body.Length), (result.Succeeded, result.FinalUri, result.BytesWritten)));
        Assert.Equal(FakeTransport.Body, File.ReadAllText(destination));
        Assert.Equal(FakeTransport.Body.Length, progress[^1]);
        Assert.False(advancing.MoveNext());

        // Taken once: the next transfer of the same request asks again.
        Drain(_ahead.Download(Request(Path.Combine(_root, "again")), _ => { }));
        Assert.Equal(2, _inner.Requests);
    }

    [Fact]
    public void AnotherRequestPassesOnAndDiscardStopsWhatNobodyTookAndRemovesItsFolder()
    {
        // The transfers never answer within this test, so both are still open when they are
        // dropped.
        _inner.StepsBeforeAnswer = int.MaxValue;
        var advancing = _ahead.Begin(Folder, _lock, [Request("placeholder")]);
        Assert.True(advancing.MoveNext());

        // Same address, but 4096 in place of 1024 and an extra header, so it does not match and
        // goes to the inner transport as the second request.
        var other = new HotCodeTransferRequest(Descriptor, Path.Combine(_root, "other"), 4096, 30) { Headers = [new("X-Zavo-Install", new string('a', 32))] };
        var routine = _ahead.Download(other, _ => { });
        Assert.True(routine.MoveNext());
        Assert.Equal(2, _inner.Requests);
        ((IDisposable)routine).Dispose();

        _ahead.Discard();

        Assert.Equal(2, _inner.Disposed);
        Assert.False(Directory.Exists(Folder));
        Assert.True(_lock.Released);
        Assert.False(advancing.MoveNext());
    }

    [Fact]
    public void AFailureOfTheTransferAheadIsRaisedToTheOneThatTakesIt()
    {
        _inner.Failure = new IOException("connection reset");
        var advancing = _ahead.Begin(Folder, _lock, [Request("placeholder")]);
        // Draining does not throw: the failure is kept until a matching request takes the
        // transfer, and comes out of that one's routine.
        Drain(advancing);

        var results = new List<HotCodeTransferResult>();
        var routine = _ahead.Download(Request(Path.Combine(_root, "taken")), results.Add);

        Assert.Equal("connection reset", Assert.Throws<IOException>(() => Drain(routine)).Message);
        Assert.Empty(results);
        Assert.False(File.Exists(Path.Combine(_root, "taken")));
    }

    private static HotCodeTransferRequest Request(string destination, Action<long>? progress = null) =>
        new(Descriptor, destination, 1024, 30, progress);

    // Runs a routine with the routines it hands back, as the engine does.
    private static void Drain(IEnumerator routine)
    {
        // Nested routines are stepped in place here; a bare MoveNext loop would pass over a
        // routine handed back in Current without running it.
        using var steps = new HotRoutineFlattener(routine);
        while (steps.MoveNext())
        {
        }
    }

    private sealed class Held : IDisposable
    {
        public bool Released { get; private set; }

        public void Dispose() => Released = true;
    }

    /// <summary>Writes a body after some steps and reports it, as often as asked; or fails.</summary>
    private sealed class FakeTransport : IHotCodeDownloadTransport
    {
        public const string Body = "{\"signed\":true}";

        public int Requests { get; private set; }

        public int Disposed { get; private set; }

        public int Reports { get; set; } = 1;

        public int StepsBeforeAnswer { get; set; } = 2;

        public Exception? Failure { get; set; }

        /// <summary>
        /// A plain method around the iterator, so Requests rises at the call, even if the routine
        /// is never stepped.
        /// </summary>
        public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
        {
            Requests++;
            return Run(request, completed);
        }

        private IEnumerator Run(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
        {
            try
            {
                for (var step = 0; step < StepsBeforeAnswer; step++)
                {
                    yield return null;
                }

                // Thrown before anything is written or reported, so a failed transfer leaves no
                // file.
                if (Failure is { } failure)
                {
                    throw failure;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(request.DestinationPath)!);
                // Without a byte order mark and with an ASCII body, the file has exactly
                // Body.Length bytes, 15, the number reported below.
                File.WriteAllText(request.DestinationPath, Body, new UTF8Encoding(false));
                request.Progress?.Invoke(Body.Length);
                for (var report = 0; report < Reports; report++)
                {
                    completed(HotCodeTransferResult.Success(request.Uri, Body.Length));
                }
            }
            finally
            {
                // Runs on a normal end and on a failure too, so this counts ended transfers, not
                // only abandoned ones.
                Disposed++;
            }
        }
    }
}
