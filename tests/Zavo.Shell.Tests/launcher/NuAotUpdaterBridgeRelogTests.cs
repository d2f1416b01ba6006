/*
 * Checks the two relog barriers, drain and save, that the host begins and gameplay acknowledges. A
 * save is accepted only directly after a successful drain under the same binding, one barrier may
 * be pending at a time, and a refusal both returns false and calls back with false. Gameplay's
 * callbacks are pumped only while a barrier is pending. Most tests drive a recording fake whose
 * stored acknowledgements they call by hand; the others bind lambdas that answer, throw or refuse
 * on the spot.
 */
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

[Collection(BridgeCollection.Name)]
public sealed class NuAotUpdaterBridgeRelogTests : BridgeTestBase
{
    private readonly FakeGameplay _gameplay = new();
    private readonly List<bool> _drained = [];
    private readonly List<bool> _saved = [];

    [Fact]
    public void DrainThenSaveAreEachAcknowledgedOnceAndPumpedOnlyWhilePending()
    {
        _gameplay.BindWithRelog();
        // Nothing is pending yet, so this pump must not reach gameplay. Of the five pumps in this
        // test, two fall within the drain and one within the save, which makes the three expected
        // below.
        NuAotUpdaterBridge.PumpRelogCallbacks();

        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(_drained.Add));
        NuAotUpdaterBridge.PumpRelogCallbacks();
        NuAotUpdaterBridge.PumpRelogCallbacks();
        _gameplay.DrainAcks[0](true);
        // A repeated acknowledgement is ignored, even one that contradicts the first, so the drain
        // stays successful and the save may begin.
        _gameplay.DrainAcks[0](false);
        NuAotUpdaterBridge.PumpRelogCallbacks();

        Assert.True(NuAotUpdaterBridge.BeginRelogSave(_saved.Add));
        NuAotUpdaterBridge.PumpRelogCallbacks();
        _gameplay.SaveAcks[0](true);
        _gameplay.SaveAcks[0](true);

        Assert.Equal([true], _drained);
        Assert.Equal([true], _saved);
        Assert.Equal(3, _gameplay.Pumps);
    }

    [Fact]
    public void SynchronousAcknowledgementsArriveBeforeTheCallReturns()
    {
        NuAotUpdaterBridge.Bind(() => { }, () => { }, (string _, out string e) => { e = ""; return true; }, ack => ack(true), ack => { ack(true); return true; }, () => { });

        // Gameplay may acknowledge inside the call that begins the barrier. The drain must count
        // as finished by then, or the save right after it would be refused.
        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(_drained.Add));
        Assert.Equal([true], _drained);
        Assert.True(NuAotUpdaterBridge.BeginRelogSave(_saved.Add));
        Assert.Equal([true], _saved);
    }

    public static TheoryData<string> SaveWithoutSuccessfulDrain => ["no drain", "drain refused", "drain pending", "second save", "rebound after drain"];

    [Theory]
    [MemberData(nameof(SaveWithoutSuccessfulDrain))]
    public void RefusesSaveWithoutASuccessfulDrainJustBeforeIt(string history)
    {
        var binding = _gameplay.BindWithRelog();
        if (history != "no drain")
        {
            // For "drain pending" nothing more happens: the switch has no case for it, so the
            // drain stays unacknowledged.
            NuAotUpdaterBridge.BeginRelogDrain(_drained.Add);
        }

        switch (history)
        {
            case "drain refused":
                _gameplay.DrainAcks[0](false);
                break;
            // One drain pays for one save. The completed save uses it up, so another needs a new
            // drain.
            case "second save":
                _gameplay.DrainAcks[0](true);
                NuAotUpdaterBridge.BeginRelogSave(_ => { });
                _gameplay.SaveAcks[0](true);
                break;
            // The successful drain belonged to the disposed binding and does not carry over, even
            // though the same gameplay object binds again.
            case "rebound after drain":
                _gameplay.DrainAcks[0](true);
                binding.Dispose();
                _gameplay.BindWithRelog();
                break;
        }

        // This is 1 after "second save" and 0 otherwise. An unchanged count shows that the refused
        // save never reached gameplay.
        var savesBefore = _gameplay.SaveAcks.Count;
        Assert.False(NuAotUpdaterBridge.BeginRelogSave(_saved.Add));

        Assert.Equal([false], _saved);
        Assert.Equal(savesBefore, _gameplay.SaveAcks.Count);
    }

    [Fact]
    public void RefusesASecondBarrierWhileOneIsPendingAndKeepsTheFirst()
    {
        _gameplay.BindWithRelog();
        NuAotUpdaterBridge.BeginRelogDrain(_drained.Add);
        var refused = new List<bool>();

        // Both kinds of barrier are refused while the drain is pending, and each calls back with
        // false. The first drain is untouched and still receives its own acknowledgement.
        Assert.False(NuAotUpdaterBridge.BeginRelogDrain(refused.Add));
        Assert.False(NuAotUpdaterBridge.BeginRelogSave(refused.Add));
        _gameplay.DrainAcks[0](true);

        Assert.Equal([false, false], refused);
        Assert.Equal([true], _drained);
        Assert.Single(_gameplay.DrainAcks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoresAnAcknowledgementFromAReplacedBinding(bool rebind)
    {
        var binding = _gameplay.BindWithRelog();
        NuAotUpdaterBridge.BeginRelogDrain(_drained.Add);
        var successor = new FakeGameplay();
        // Binding a successor over the old binding and disposing the old one must both drop the
        // pending drain.
        if (rebind)
        {
            successor.BindWithRelog();
        }
        else
        {
            binding.Dispose();
        }

        // This acknowledgement comes from a binding that is no longer current, so it neither
        // reaches the caller nor permits a save. A new drain works only if there is a successor to
        // receive it.
        _gameplay.DrainAcks[0](true);
        NuAotUpdaterBridge.PumpRelogCallbacks();

        Assert.Empty(_drained);
        Assert.Equal(0, _gameplay.Pumps + successor.Pumps);
        Assert.False(NuAotUpdaterBridge.BeginRelogSave(_saved.Add));
        Assert.Equal(rebind, NuAotUpdaterBridge.BeginRelogDrain(_drained.Add));
        Assert.Equal(rebind ? 1 : 0, successor.DrainAcks.Count);
    }

    public static TheoryData<string> GameplayFailures => ["drain throws", "save throws", "save refuses"];

    [Theory]
    [MemberData(nameof(GameplayFailures))]
    public void CountsGameplayFailuresAsFalseAndFreesTheBarrier(string failure)
    {
        var saveCalls = 0;
        // A throwing drain still counts as begun but answers false, so the save is refused before
        // gameplay is asked and saveCalls stays 0. In the other two cases the drain succeeds, the
        // save begins, gameplay is asked once, and its refusal or exception becomes false.
        NuAotUpdaterBridge.Bind(
            () => { },
            () => { },
            (string _, out string e) => { e = ""; return true; },
            ack =>
            {
                if (failure == "drain throws")
                {
                    throw new IOException("server gone");
                }

                ack(true);
            },
            _ =>
            {
                saveCalls++;
                return failure == "save refuses" ? false : throw new IOException("disk");
            },
            () => { });

        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(_drained.Add));
        var saveBegun = NuAotUpdaterBridge.BeginRelogSave(_saved.Add);

        var drainFailed = failure == "drain throws";
        Assert.Equal([!drainFailed], _drained);
        Assert.Equal(!drainFailed, saveBegun);
        Assert.Equal([false], _saved);
        Assert.Equal(drainFailed ? 0 : 1, saveCalls);
        // Begins again whatever happened before. With "drain throws" gameplay throws once more,
        // but the return value is still true because the barrier was free.
        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(_ => { }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PassesOnAFailureOfTheCallersAcknowledgementCallback(bool drain)
    {
        NuAotUpdaterBridge.Bind(() => { }, () => { }, (string _, out string e) => { e = ""; return true; }, ack => ack(true), _ => false, () => { });
        // A save needs a successful drain before it; without one the bridge would refuse it, and
        // gameplay's own refusal would not be the case tested.
        if (!drain)
        {
            NuAotUpdaterBridge.BeginRelogDrain(_ => { });
        }

        var failure = new InvalidOperationException("host");
        void Throwing(bool ok) => throw failure;

        // Exceptions from gameplay turn into false, but one from the caller's own callback goes
        // back to the caller unchanged.
        var raised = Assert.Throws<InvalidOperationException>(() =>
        {
            if (drain)
            {
                NuAotUpdaterBridge.BeginRelogDrain(Throwing);
            }
            else
            {
                NuAotUpdaterBridge.BeginRelogSave(Throwing);
            }
        });

        Assert.Same(failure, raised);
        // The barrier must be free again although the callback threw, or this drain would be
        // refused as a second one.
        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(_drained.Add));
        Assert.Equal([true], _drained);
    }

    [Fact]
    public void ThreeCallbackBindingRefusesEveryBarrier()
    {
        _gameplay.BindWithoutRelog();

        // The short Bind supplies no relog callbacks, so there is nobody to ask and both barriers
        // are refused. The pump must also tolerate their absence.
        Assert.False(NuAotUpdaterBridge.BeginRelogDrain(_drained.Add));
        Assert.False(NuAotUpdaterBridge.BeginRelogSave(_saved.Add));
        NuAotUpdaterBridge.PumpRelogCallbacks();

        Assert.Equal([false], _drained);
        Assert.Equal([false], _saved);
    }
}
