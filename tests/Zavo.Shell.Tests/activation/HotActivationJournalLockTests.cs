/*
 * Checks how the journal behaves when its lock file is already taken. A lock held by another
 * process or by a separate handle in this process makes calls fail at once with an IOException,
 * and they work again after its release. Threads sharing one journal instance must instead wait
 * for each other.
 */
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Activation;

/// <summary>The lock file held by another process or another journal in this process.</summary>
public sealed class HotActivationJournalLockTests : IDisposable
{
    private readonly JournalFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void FailsWhileAnotherProcessHoldsTheLock()
    {
        _fixture.Record(42);
        var next = _fixture.Stage(43);
        var before = _fixture.JournalBytes();

        using (var holder = ChildProcess.Start("flock", "--exclusive", "--nonblock", _fixture.LockPath, "-c", "echo held; exec sleep 60"))
        {
            // The child prints "held" only once flock owns the lock; without this wait the journal
            // could get there first and the test would fail by chance.
            holder.WaitForLine("held");

            Assert.ThrowsAny<IOException>(() => _fixture.Journal().ReadVerified());
            Assert.ThrowsAny<IOException>(() => _fixture.Journal().RecordSuccessfulActivation(next, JournalFixture.CommitOf(next)));
            Assert.Equal(before, _fixture.JournalBytes());
            Assert.Empty(_fixture.Temporaries());
        }

        // Disposing the holder frees the lock, and the candidate refused above is now accepted, so
        // the failed attempt left nothing in its way.
        Assert.Equal(43, _fixture.Journal().RecordSuccessfulActivation(next, JournalFixture.CommitOf(next)).HighestAcceptedSequence);
    }

    [Fact]
    public void FailsWhileAnotherHandleInThisProcessHoldsTheLock()
    {
        _fixture.Record(42);
        using (LocalHotStorage.Instance.OpenExclusiveLock(_fixture.LockPath))
        {
            Assert.ThrowsAny<IOException>(() => _fixture.Journal().ReadVerified());
        }

        Assert.Equal(42, _fixture.Journal().ReadVerified().HighestAcceptedSequence);
    }

    [Fact]
    public void ThreadsOfOneInstanceWaitForEachOtherInsteadOfFailingOnTheLock()
    {
        var journal = _fixture.Journal();
        var candidate = _fixture.Stage(42);

        // Recording the same release again succeeds, so any failure here would be one thread meeting another's file lock.
        Parallel.For(0, 32, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var state = i % 2 == 0 ? journal.RecordSuccessfulActivation(candidate, JournalFixture.CommitOf(candidate)) : journal.ReadVerified();
            // A read that runs before the first record sees 0; after it, 42 is the only valid
            // answer.
            Assert.True(state.HighestAcceptedSequence is 0 or 42);
        });

        Assert.True(journal.ReadVerified().HasActivation);
    }
}
