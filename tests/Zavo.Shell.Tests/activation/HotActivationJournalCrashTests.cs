/*
 * Disturbs journal writes and checks that the old record or a complete new one survives. The kill
 * test starts one child process per round, follows its "ready", "begin" and "done" lines, kills
 * it, and compares the journal on disk with the last numbers printed. The remaining tests stay in
 * this process: they record sequence 42, then make the flush fail, alter the release during the
 * flush, or plant a leftover temporary. They judge the result by the journal's sequence, its bytes
 * or the temporaries left beside it.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using Xunit.Abstractions;
using Zavo.Shell.Activation;

namespace Zavo.Shell.Tests.Activation;

/// <summary>Writes that are killed, fail or race with changing release files never leave a damaged journal.</summary>
public sealed class HotActivationJournalCrashTests(ITestOutputHelper output) : IDisposable
{
    // Raise through the environment for a longer run; the default keeps the suite fast.
    private const string KillsVariable = "ZAVO_JOURNAL_KILLS";
    private const int DefaultKills = 40;

    private readonly JournalFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void KilledWritesLeaveTheOldOrTheNewRecord()
    {
        // The key file goes straight into the root, and writing a file does not create its
        // directory.
        Directory.CreateDirectory(_fixture.Root);
        using var key = RSA.Create(2048);
        var keyFile = Path.Combine(_fixture.Root, "child-key.xml");
        File.WriteAllText(keyFile, key.ToXmlString(includePrivateParameters: true));
        var environment = JournalFixture.Environment;
        // The child reads the private key from the file, while this journal gets only the public
        // half. One instance serves all rounds, so it keeps what it has already observed between
        // kills.
        var journal = new HotActivationJournal(_fixture.JournalPath, key.ToXmlString(false), environment, _fixture.CodeRoot);
        // An unset variable gives 40 rounds and text that is no integer throws. Zero rounds would
        // fail the assertions after the loop, which need at least one kill inside a record.
        var kills = int.Parse(System.Environment.GetEnvironmentVariable(KillsVariable) ?? DefaultKills.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var recorded = 0L;
        var killedInsideRecord = 0;

        for (var kill = 0; kill < kills; kill++)
        {
            using var child = ChildProcess.Start(
                "dotnet",
                ChildPath(),
                _fixture.Launcher,
                keyFile,
                environment.ClientAbi.ToString(CultureInfo.InvariantCulture),
                environment.Platform,
                environment.VemoVersion,
                environment.ContractVersion.ToString(CultureInfo.InvariantCulture));
            // The child must start from what the last round left on disk: "ready 0" in the first
            // round, "ready 17" if the previous read found 17.
            Assert.Equal("ready " + recorded.ToString(CultureInfo.InvariantCulture), child.WaitForLine("ready "));

            // The first record of a fresh process is slow while its code is compiled; the kill falls after it.
            child.WaitForLine("done ");
            // The delay is 0 to 19 ms, so kills fall at different points of the loop. A child that
            // ended by itself fails the next check with its error output instead of passing for a
            // killed one.
            Thread.Sleep(Random.Shared.Next(0, 20));
            Assert.False(child.HasExited, child.Errors);
            var lines = child.Kill();

            // With "done 17" and then "begin 18" as the last lines, 17 and 18 are both accepted,
            // because the kill may fall before or after the new file takes effect. With no such
            // line, the sequence from the previous round stands in.
            var done = Last(lines, "done ") ?? recorded;
            var begun = Last(lines, "begin ") ?? recorded;
            var state = journal.ReadVerified();

            // The read took the lock, so a temporary the killed write left is gone.
            Assert.Empty(_fixture.Temporaries());
            Assert.True(
                state.HighestAcceptedSequence == done || state.HighestAcceptedSequence == begun,
                $"After kill {kill} the journal holds {state.HighestAcceptedSequence}, neither {done} nor {begun}.");
            // Sequence 0 stands for a journal without a record, so an activation must be present
            // exactly when the number is above 0.
            Assert.Equal(state.HighestAcceptedSequence > 0, state.HasActivation);
            killedInsideRecord += begun > done ? 1 : 0;
            // Taken from the journal and not from "done", since an interrupted record may still
            // have landed; the next child has to report this number.
            recorded = state.HighestAcceptedSequence;
        }

        output.WriteLine($"{kills} kills, {killedInsideRecord} inside a record, {recorded} records.");

        // Most kills land inside a record, since recording is most of the child's loop.
        Assert.True(killedInsideRecord > 0, "No kill landed inside a record.");
        Assert.True(recorded > 0);
    }

    [Fact]
    public void AFailedFlushLeavesThePreviousRecordAndNoTemporary()
    {
        _fixture.Record(42);
        var before = _fixture.JournalBytes();
        var next = _fixture.Stage(43);
        // The hook throws during the flush, after the new record has been started but before it
        // can replace the old one.
        var journal = _fixture.Journal(storage: new FlushHookStorage(_ => throw new IOException("device gone")));

        Assert.Equal("device gone", Assert.Throws<IOException>(() => journal.RecordSuccessfulActivation(next, JournalFixture.CommitOf(next))).Message);

        Assert.Equal(before, _fixture.JournalBytes());
        Assert.Empty(_fixture.Temporaries());
        // The same instance reads here, so the failed attempt must neither have kept the lock nor
        // raised the instance's own floor to 43.
        Assert.Equal(42, journal.ReadVerified().HighestAcceptedSequence);
    }

    [Fact]
    public void ReleaseChangedWhileTheJournalIsWrittenKeepsThePreviousRecord()
    {
        _fixture.Record(42);
        var before = _fixture.JournalBytes();
        var next = _fixture.Stage(43);
        // The assembly matches its descriptor until the flush appends to it, so the size failure
        // below can only come from a check made after that point.
        var journal = _fixture.Journal(storage: new FlushHookStorage(_ => File.AppendAllText(next.AssemblyPath, "late change")));

        var failure = Assert.Throws<InvalidDataException>(() => journal.RecordSuccessfulActivation(next, JournalFixture.CommitOf(next)));

        Assert.Equal("Aktivasyon DLL boyutu uyuşmuyor.", failure.Message);
        Assert.Equal(before, _fixture.JournalBytes());
        Assert.Empty(_fixture.Temporaries());
    }

    [Fact]
    public void AStrayTemporaryFromACrashIsRemovedUnderTheLockAndDoesNotDisturb()
    {
        var candidate = _fixture.Record(42);
        var stray = _fixture.JournalPath + ".tmp-" + new string('0', 32);
        File.WriteAllText(stray, "{\"schema\":1,");
        // This name lacks the dash and the 32 characters after ".tmp", so a cleanup with too wide
        // a pattern would delete it and fail the test.
        var other = Path.Combine(Path.GetDirectoryName(_fixture.JournalPath)!, "activation.json.tmp");
        File.WriteAllText(other, "not the journal's");

        Assert.Equal(42, _fixture.Journal().ReadVerified().HighestAcceptedSequence);
        Assert.Empty(_fixture.Temporaries());
        Assert.True(File.Exists(other));

        // The read above removed the first stray, so it is planted again to show that recording
        // cleans up as well.
        File.WriteAllText(stray, "{\"schema\":1,");
        Assert.Equal(42, _fixture.Journal().RecordSuccessfulActivation(candidate, JournalFixture.CommitOf(candidate)).HighestAcceptedSequence);
        Assert.Empty(_fixture.Temporaries());
    }

    private static string ChildPath()
    {
        // The path comes from the assembly's metadata; Single throws if the key is missing or
        // appears twice.
        var path = typeof(HotActivationJournalCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "JournalChild").Value;
        Assert.True(File.Exists(path), $"The journal child is not built at {path}.");
        return path!;
    }

    /// <summary>
    /// Finds the last line with the prefix and parses the rest, so "done 17" gives 17; null means
    /// that no line matched.
    /// </summary>
    private static long? Last(IReadOnlyList<string> lines, string prefix)
    {
        var line = lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line is null ? null : long.Parse(line[prefix.Length..], CultureInfo.InvariantCulture);
    }
}
