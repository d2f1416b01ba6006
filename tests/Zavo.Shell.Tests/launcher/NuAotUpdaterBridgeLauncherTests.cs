/*
 * Checks the path of an update request from gameplay through the bridge to the bound launcher and
 * back. TryRequestLauncherUpdate passes the launcher a completion callback, and the launcher's
 * call to it leads to the requester's resume callback. One request may be pending at a time, and
 * it is answered at most once; unbinding or rebinding drops it unanswered. The tests keep the
 * completions in a list so that they can choose when, and how often, each is called.
 */
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

[Collection(BridgeCollection.Name)]
public sealed class NuAotUpdaterBridgeLauncherTests : BridgeTestBase
{
    private readonly List<Action<bool>> _completions = [];
    private readonly List<bool> _resumed = [];

    /// <summary>
    /// Accepts the request and leaves it pending until the test calls the stored completion.
    /// </summary>
    private bool Request(Action<bool> completed)
    {
        _completions.Add(completed);
        return true;
    }

    [Fact]
    public void AnswersFalseWithoutCallingBackWhenNoLauncherIsBound()
    {
        // With no launcher the return value is the whole answer, and the resume callback stays
        // uncalled. This holds both before the first binding and after a binding has been
        // disposed.
        Assert.False(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));

        NuAotUpdaterBridge.BindLauncher(Request).Dispose();
        Assert.False(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));

        Assert.Empty(_resumed);
        Assert.Empty(_completions);
    }

    /// <summary>
    /// Each call is wrapped in a delegate, so it runs inside the test, after the base class has
    /// reset the bridge.
    /// </summary>
    public static TheoryData<string, Action> MissingArguments => new()
    {
        { "request", () => NuAotUpdaterBridge.BindLauncher(null!) },
        { "resumeLegacy", () => NuAotUpdaterBridge.TryRequestLauncherUpdate(null!) },
        { "completed", () => NuAotUpdaterBridge.BeginRelogDrain(null!) },
        { "completed", () => NuAotUpdaterBridge.BeginRelogSave(null!) },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void NamesAMissingArgument(string name, Action call)
    {
        NuAotUpdaterBridge.BindLauncher(Request);

        Assert.Equal(name, Assert.Throws<ArgumentNullException>(call).ParamName);

        // A request still goes through to the launcher, so the rejected null argument left nothing
        // pending and did not disturb the binding.
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));
        Assert.Single(_completions);
    }

    [Fact]
    public void DeliversACompletionMadeDuringTheRequestOnceAfterItReturns()
    {
        // Starts at -1 so that the 0 expected below proves that the launcher ran and saw no resume
        // during its own call. The first completion counts, so true is delivered later and false
        // is ignored.
        var resumedInside = -1;
        NuAotUpdaterBridge.BindLauncher(completed =>
        {
            completed(true);
            completed(false);
            resumedInside = _resumed.Count;
            return true;
        });

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));

        Assert.Equal(0, resumedInside);
        Assert.Equal([true], _resumed);
    }

    public static TheoryData<string> RequestRefusals => ["answers false", "throws", "completes true then answers false"];

    [Theory]
    [MemberData(nameof(RequestRefusals))]
    public void CallsBackFalseOnceWhenTheLauncherRefusesOrFails(string refusal)
    {
        var calls = 0;
        NuAotUpdaterBridge.BindLauncher(completed =>
        {
            // The first call refuses in the way under test; the second accepts, to show that the
            // refusal left no request pending.
            calls++;
            if (calls > 1)
            {
                return Request(completed);
            }

            if (refusal == "throws")
            {
                throw new InvalidOperationException("launcher");
            }

            // The final false outweighs this earlier true: the completion is held back until the
            // launcher returns, and the requester then receives only false.
            if (refusal == "completes true then answers false")
            {
                completed(true);
            }

            _completions.Add(completed);
            return false;
        });

        // The bridge returns true even though the launcher refuses, because the requester gets its
        // answer through the callback. True means that a launcher was bound, not that it accepted.
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));
        // Completions called after the refusal must change nothing. In the "throws" case none was
        // stored, so the loop is empty.
        foreach (var late in _completions.ToArray())
        {
            late(true);
        }

        Assert.Equal([false], _resumed);
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AnswersASecondRequestFalseAtOnceAndKeepsTheFirstPending()
    {
        var second = new List<bool>();
        var reentrant = new List<bool>();
        NuAotUpdaterBridge.BindLauncher(completed =>
        {
            // The launcher's own thread already holds the lock here; a nested request must not block.
            NuAotUpdaterBridge.TryRequestLauncherUpdate(reentrant.Add);
            return Request(completed);
        });

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));
        // A request made while another is pending also returns true, and its callback receives
        // false at once.
        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(second.Add));
        Assert.Equal([false], second);
        Assert.Equal([false], reentrant);
        Assert.Empty(_resumed);

        _completions[0](true);
        _completions[0](false);
        Assert.Equal([true], _resumed);
        Assert.Single(_completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DropsAPendingRequestWhenTheLauncherUnbindsOrRebinds(bool rebind)
    {
        // Without a rebind, Dispose drops the request. With one, the new binding has already
        // dropped it, and this handle's late Dispose must not remove the new launcher.
        var binding = NuAotUpdaterBridge.BindLauncher(Request);
        NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add);
        var next = new List<Action<bool>>();
        if (rebind)
        {
            NuAotUpdaterBridge.BindLauncher(completed =>
            {
                next.Add(completed);
                return true;
            });
        }

        binding.Dispose();
        _completions[0](true);

        Assert.Empty(_resumed);
        var later = new List<bool>();
        Assert.Equal(rebind, NuAotUpdaterBridge.TryRequestLauncherUpdate(later.Add));
        if (rebind)
        {
            next[0](true);
            Assert.Equal([true], later);
        }
    }

    [Fact]
    public void PassesOnAFailureOfTheResumeCallbackAndClearsTheRequest()
    {
        NuAotUpdaterBridge.BindLauncher(Request);
        var failure = new InvalidOperationException("gameplay");
        NuAotUpdaterBridge.TryRequestLauncherUpdate(_ => throw failure);

        // The failure surfaces at whoever calls the completion, here the test in the launcher's
        // place. The request counts as finished all the same, so the next one reaches the launcher
        // as a second completion.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => _completions[0](true)));

        Assert.True(NuAotUpdaterBridge.TryRequestLauncherUpdate(_resumed.Add));
        Assert.Equal(2, _completions.Count);
    }
}
