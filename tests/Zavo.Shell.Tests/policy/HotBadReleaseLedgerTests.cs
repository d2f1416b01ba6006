/*
 * Tests HotBadReleaseLedger, a list of failed releases, keyed by sequence and payload digest, that
 * tells whether a release is still cooling down. Record leaves the ledger it is called on
 * unchanged and returns the result, IsBlocked measures a given time against the stored failure,
 * and Serialize and Parse convert to and from lines under a "v1" header. Times are passed in as
 * Unix seconds, so no test depends on the clock.
 */
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Policy;

public sealed class HotBadReleaseLedgerTests
{
    private const long T = 1_700_000_000;
    private static readonly string DigestA = new('a', 64);
    private static readonly string DigestB = new('b', 64);

    /// <summary>
    /// The end is exclusive: 21,600 seconds is six hours and no longer blocked, and likewise 86,400
    /// for a day. Nine failures wait no longer than three. The row with -1 asks for a time before
    /// the failure, as after a clock set back, and is still blocked.
    /// </summary>
    [Theory]
    [InlineData(1, -1, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 21599, true)]
    [InlineData(1, 21600, false)]
    [InlineData(2, 21599, true)]
    [InlineData(2, 21600, false)]
    [InlineData(3, 21600, true)]
    [InlineData(3, 86399, true)]
    [InlineData(3, 86400, false)]
    [InlineData(9, 86399, true)]
    [InlineData(9, 86400, false)]
    public void CoolsDownSixHoursThenADayFromTheThirdFailure(int failures, long secondsAfterLast, bool blocked)
    {
        var ledger = HotBadReleaseLedger.Empty;
        for (var i = 0; i < failures; i++)
        {
            ledger = ledger.Record(7, DigestA, T + i * 100, "ACTIVATE_FAIL");
        }

        // Failures lie 100 seconds apart and the wait runs from the last one: with three, it
        // starts at T + 200.
        var last = T + (failures - 1) * 100;
        Assert.Equal(blocked, ledger.IsBlocked(7, DigestA, last + secondsAfterLast));
        Assert.False(ledger.IsBlocked(8, DigestA, last));
        Assert.False(ledger.IsBlocked(7, DigestB, last));
        // The digest is compared with its letter case.
        Assert.False(ledger.IsBlocked(7, DigestA.ToUpperInvariant(), last));
    }

    [Fact]
    public void CoolDownArithmeticDoesNotWrapAtTheEdgesOfTime()
    {
        // Plain subtraction would wrap: long.MaxValue − long.MinValue gives -1, which would look
        // like a failure still cooling down.
        var ledger = HotBadReleaseLedger.Empty.Record(1, DigestA, long.MinValue, "X");

        Assert.False(ledger.IsBlocked(1, DigestA, long.MaxValue));
        // The opposite trap: adding the cool-down to long.MaxValue would wrap to a negative end
        // time and lift the block.
        Assert.True(HotBadReleaseLedger.Parse($"v1\n1|{DigestA}|9223372036854775807|1|X\n").IsBlocked(1, DigestA, long.MinValue));
    }

    [Fact]
    public void SerializesInListOrderAndReadsBackTheSameEntries()
    {
        // Recording 5 again puts it behind 6 with count 2. Its code loses the space, the slash and
        // the "ü", and keeps its lower case.
        var ledger = HotBadReleaseLedger.Empty
            .Record(5, DigestA, T, "ACTIVATE_FAIL")
            .Record(6, DigestB, T + 10, "ACTIVATE_FAIL_RESTART")
            .Record(5, DigestA, T + 20, "activate fail/ü");

        var text = ledger.Serialize();

        Assert.Equal($"v1\n6|{DigestB}|{T + 10}|1|ACTIVATE_FAIL_RESTART\n5|{DigestA}|{T + 20}|2|activatefail\n", text);
        var read = HotBadReleaseLedger.Parse(text);
        Assert.Equal(Describe(ledger), Describe(read));
        Assert.Equal(text, read.Serialize());
    }

    [Fact]
    public void EmptyLedgerSerializesAsTheHeaderLineAlone()
    {
        Assert.Equal("v1\n", HotBadReleaseLedger.Empty.Serialize());
        Assert.Empty(HotBadReleaseLedger.Parse("v1\n").Entries);
    }

    /// <summary>
    /// A line needs exactly five fields: a sequence from 1 to long.MaxValue in plain ASCII digits,
    /// a digest of 64 characters, a time that is not negative and a count from 1 to int.MaxValue.
    /// 9223372036854775808 and 2147483648 are each one too many.
    /// </summary>
    [Theory]
    [InlineData("+5|{A}|100|1|X")]
    [InlineData(" 5|{A}|100|1|X")]
    [InlineData("5 |{A}|100|1|X")]
    [InlineData("0|{A}|100|1|X")]
    [InlineData("-5|{A}|100|1|X")]
    [InlineData("9223372036854775808|{A}|100|1|X")]
    [InlineData("٥|{A}|100|1|X")]
    [InlineData("|{A}|100|1|X")]
    [InlineData("5|{A63}|100|1|X")]
    [InlineData("5|{A65}|100|1|X")]
    [InlineData("5|{A}|-100|1|X")]
    [InlineData("5|{A}|1e3|1|X")]
    [InlineData("5|{A}||1|X")]
    [InlineData("5|{A}|100|0|X")]
    [InlineData("5|{A}|100|2147483648|X")]
    [InlineData("5|{A}|100|1.0|X")]
    [InlineData("5|{A}|100|1")]
    [InlineData("5|{A}|100|1|X|extra")]
    [InlineData("")]
    [InlineData("garbage")]
    public void SkipsADamagedLineAndKeepsTheLinesAroundIt(string badLine)
    {
        // Attribute arguments must be constants, so the long digests are filled in here.
        var bad = badLine
            .Replace("{A63}", new string('c', 63), StringComparison.Ordinal)
            .Replace("{A65}", new string('c', 65), StringComparison.Ordinal)
            .Replace("{A}", new string('c', 64), StringComparison.Ordinal);

        var ledger = HotBadReleaseLedger.Parse($"v1\n1|{DigestA}|100|1|A\n{bad}\n2|{DigestB}|200|3|B\n");

        Assert.Equal([$"1|{DigestA}|100|1|A", $"2|{DigestB}|200|3|B"], Describe(ledger));
    }

    /// <summary>
    /// The text must begin with exactly "v1" and a line feed. A carriage return, byte order mark or
    /// leading space makes the whole file read as empty, not just one line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("v1\r\n1|{A}|100|1|X\r\n")]
    [InlineData("v2\n1|{A}|100|1|X\n")]
    [InlineData("\uFEFFv1\n1|{A}|100|1|X\n")]
    [InlineData(" v1\n1|{A}|100|1|X\n")]
    [InlineData("1|{A}|100|1|X\n")]
    public void ForeignFilesReadAsEmpty(string? text)
    {
        Assert.Same(HotBadReleaseLedger.Empty, HotBadReleaseLedger.Parse(text?.Replace("{A}", DigestA, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(8192, 1)]
    [InlineData(8193, 0)]
    public void ReadsTextUpToItsSizeLimit(int length, int expectedEntries)
    {
        var body = $"v1\n1|{DigestA}|100|1|X\n";
        // The body has 78 characters and the rest is blank lines, which are skipped, so only the
        // length decides. One character over 8,192 drops everything instead of cutting the text.
        var text = body + new string('\n', length - body.Length);

        Assert.Equal(expectedEntries, HotBadReleaseLedger.Parse(text).Entries.Count);
    }

    [Fact]
    public void KeepsTheFirstSixteenOfTwentyValidLines()
    {
        // Parse keeps the first entries when there are too many, while Record drops the first to
        // make room.
        var text = "v1\n" + string.Concat(Enumerable.Range(1, 20).Select(i => $"{i}|{DigestA}|100|1|X\n"));

        var ledger = HotBadReleaseLedger.Parse(text);

        Assert.Equal(Enumerable.Range(1, 16).Select(i => (long)i), ledger.Entries.Select(e => e.Sequence));
    }

    [Fact]
    public void CleansAndCutsStoredCodes()
    {
        var longCode = new string('Q', 45);
        // Covers three cases: characters that are removed, 45 characters cut to 40, and an empty
        // code, which is valid because its separator still makes a fifth field.
        var ledger = HotBadReleaseLedger.Parse($"v1\n1|{DigestA}|100|1|AC TI\"VATE/ü\n2|{DigestA}|100|1|{longCode}\n3|{DigestA}|100|1|\n");

        Assert.Equal(["ACTIVATE", new string('Q', 40), ""], ledger.Entries.Select(e => e.Code));
    }

    [Fact]
    public void RecordingAgainMovesTheReleaseToTheEndWithCountAndTimeRenewed()
    {
        var before = HotBadReleaseLedger.Empty
            .Record(1, DigestA, T, "ACTIVATE_FAIL")
            .Record(2, DigestB, T + 1, "ACTIVATE_FAIL");

        var after = before.Record(1, DigestA, T + 2, "ACTIVATE_FAIL_RESTART");

        Assert.Equal([$"2|{DigestB}|{T + 1}|1|ACTIVATE_FAIL", $"1|{DigestA}|{T + 2}|2|ACTIVATE_FAIL_RESTART"], Describe(after));
        // The earlier ledger must still show its old order, count and time.
        Assert.Equal([$"1|{DigestA}|{T}|1|ACTIVATE_FAIL", $"2|{DigestB}|{T + 1}|1|ACTIVATE_FAIL"], Describe(before));
    }

    [Fact]
    public void DuplicateStoredEntriesAnswerByTheFirstAndCountOnFromTheLast()
    {
        // The first entry failed at 100 with count 1, long over by T, so the release is not
        // blocked although the second failed at T. Recording continues from the second, 5 + 1 = 6,
        // and merges both into one entry.
        var ledger = HotBadReleaseLedger.Parse($"v1\n4|{DigestA}|100|1|X\n4|{DigestA}|{T}|5|Y\n");

        Assert.False(ledger.IsBlocked(4, DigestA, T));
        var recorded = ledger.Record(4, DigestA, T + 1, "Z");
        Assert.Equal([$"4|{DigestA}|{T + 1}|6|Z"], Describe(recorded));
    }

    [Fact]
    public void CountStopsAtItsLimitInsteadOfWrapping()
    {
        // One more than 2147483647 would wrap to a negative count, which would lose the longer
        // cool-down and be skipped as damaged when read back.
        var ledger = HotBadReleaseLedger.Parse($"v1\n4|{DigestA}|100|2147483647|X\n").Record(4, DigestA, T, "X");

        Assert.Equal(int.MaxValue, Assert.Single(ledger.Entries).Count);
        Assert.True(ledger.IsBlocked(4, DigestA, T + HotBadReleaseLedger.BaseCooldownSeconds));
        Assert.Equal(ledger.Serialize(), HotBadReleaseLedger.Parse(ledger.Serialize()).Serialize());
    }

    [Fact]
    public void SeventeenthReleaseDropsTheFirstEntry()
    {
        var ledger = HotBadReleaseLedger.Empty;
        for (var i = 1; i <= 17; i++)
        {
            ledger = ledger.Record(i, DigestA, T + i, "X");
        }

        Assert.Equal(HotBadReleaseLedger.MaxEntries, ledger.Entries.Count);
        Assert.Equal(Enumerable.Range(2, 16).Select(i => (long)i), ledger.Entries.Select(e => e.Sequence));
        // Release 1 failed only 16 seconds earlier, yet it is free again because its entry was
        // dropped.
        Assert.False(ledger.IsBlocked(1, DigestA, T + 17));
    }

    [Theory]
    [InlineData(0L, "a")]
    [InlineData(-1L, "a")]
    [InlineData(5L, "")]
    [InlineData(5L, null)]
    public void IgnoresUnnamedReleases(long sequence, string? digest)
    {
        var ledger = HotBadReleaseLedger.Empty.Record(1, DigestA, T, "X");

        // Returns the very same ledger, not an equal copy.
        Assert.Same(ledger, ledger.Record(sequence, digest, T, "X"));
    }

    /// <summary>
    /// Uses the field order of the stored lines, so expected entries can be written as in the file.
    /// </summary>
    private static string[] Describe(HotBadReleaseLedger ledger) =>
        [.. ledger.Entries.Select(e => $"{e.Sequence}|{e.PayloadSha256}|{e.FailedAtUnix}|{e.Count}|{e.Code}")];
}
