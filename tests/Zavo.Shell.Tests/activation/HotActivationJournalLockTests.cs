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
            holder.WaitForLine("held");

            Assert.ThrowsAny<IOException>(() => _fixture.Journal().ReadVerified());
            Assert.ThrowsAny<IOException>(() => _fixture.Journal().RecordSuccessfulActivation(next, JournalFixture.CommitOf(next)));
            Assert.Equal(before, _fixture.JournalBytes());
            Assert.Empty(_fixture.Temporaries());
        }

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
}
