/*
 * Checks how gameplay callbacks are bound to the updater bridge and released again. Each test
 * binds fakes or small lambdas, calls the bridge's static entry points and reads from counters and
 * answers which binding was reached. The bridge holds one current binding: a valid Bind replaces
 * it, a refused Bind leaves it alone, and a handle's Dispose ends only the binding that it came
 * from.
 */
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

[Collection(BridgeCollection.Name)]
public sealed class NuAotUpdaterBridgeBindingTests : BridgeTestBase
{
    private static readonly Action<Action<bool>> Drain = _ => { };
    private static readonly Func<Action<bool>, bool> Save = _ => true;
    private static readonly Action Pump = () => { };

    /// <summary>
    /// The three relog callbacks are optional only as a group. Of the eight ways to pass or omit
    /// them, these are the six that pass some but not all.
    /// </summary>
    public static TheoryData<Action<Action<bool>>?, Func<Action<bool>, bool>?, Action?> PartialRelogCallbacks => new()
    {
        { Drain, null, null },
        { null, Save, null },
        { null, null, Pump },
        { Drain, Save, null },
        { Drain, null, Pump },
        { null, Save, Pump },
    };

    [Theory]
    [MemberData(nameof(PartialRelogCallbacks))]
    public void RefusesPartlyBoundRelogCallbacksAndKeepsTheEarlierBinding(
        Action<Action<bool>>? drain,
        Func<Action<bool>, bool>? save,
        Action? pump)
    {
        var earlier = new FakeGameplay();
        earlier.BindWithRelog();

        var error = Assert.Throws<ArgumentException>(() =>
            NuAotUpdaterBridge.Bind(() => { }, () => { }, (string _, out string e) => { e = ""; return true; }, drain, save, pump));

        Assert.Equal("Relog callbacks must be bound together.", error.Message);
        // The reset and the drain both arrive at the earlier fake, so the refused Bind replaced
        // neither its required nor its relog callbacks.
        NuAotUpdaterBridge.HotReset();
        Assert.Equal(1, earlier.HotResets);
        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(_ => { }));
        Assert.Single(earlier.DrainAcks);
    }

    /// <summary>
    /// The number says how many leading callbacks are supplied, and the validator is null in each
    /// case. With 1, hotReset is present, so relogReset is the first one missing and must be named.
    /// </summary>
    [Theory]
    [InlineData(0, "hotReset")]
    [InlineData(1, "relogReset")]
    [InlineData(2, "astValidator")]
    public void NamesTheFirstMissingRequiredCallback(int present, string missing)
    {
        Action? hotReset = present > 0 ? () => { } : null;
        Action? relogReset = present > 1 ? () => { } : null;

        var error = Assert.Throws<ArgumentNullException>(() => NuAotUpdaterBridge.Bind(hotReset!, relogReset!, null!));

        Assert.Equal(missing, error.ParamName);
        Assert.False(NuAotUpdaterBridge.TryValidateAst("{}", out _));
    }

    [Fact]
    public void OnlyTheCurrentBindingIsReachedAndOnlyItsDisposeUnbinds()
    {
        var first = new FakeGameplay();
        var second = new FakeGameplay();
        var firstBinding = first.BindWithRelog();
        var secondBinding = second.BindWithoutRelog();

        NuAotUpdaterBridge.HotReset();
        NuAotUpdaterBridge.RelogReset();
        // This handle is already stale, so disposing it must leave the second binding in place.
        // The second fake therefore gets both hot resets and the one relog reset, which gives (2,
        // 1).
        firstBinding.Dispose();
        NuAotUpdaterBridge.HotReset();

        Assert.Equal((0, 0), (first.HotResets, first.RelogResets));
        Assert.Equal((2, 1), (second.HotResets, second.RelogResets));
        // The reason "empty" comes from the fake's own validator, which shows that the call
        // reached the second binding and not the unbound answer.
        Assert.False(NuAotUpdaterBridge.TryValidateAst("", out var reason));
        Assert.Equal("empty", reason);

        secondBinding.Dispose();
        var third = new FakeGameplay();
        third.BindWithoutRelog();
        // Disposing the same handle again must not unbind the third binding, which took its place
        // in the meantime.
        secondBinding.Dispose();
        NuAotUpdaterBridge.HotReset();
        Assert.Equal(2, second.HotResets);
        Assert.Equal(1, third.HotResets);
    }

    [Fact]
    public void UnbindingLeavesResetsSilentAndTheValidatorRefusing()
    {
        var gameplay = new FakeGameplay();
        var binding = gameplay.BindWithRelog();
        Assert.True(NuAotUpdaterBridge.TryValidateAst("{}", out var none));
        Assert.Equal(string.Empty, none);

        binding.Dispose();
        NuAotUpdaterBridge.HotReset();
        NuAotUpdaterBridge.RelogReset();

        Assert.Equal((0, 0), (gameplay.HotResets, gameplay.RelogResets));
        Assert.False(NuAotUpdaterBridge.TryValidateAst("{}", out var error));
        Assert.Equal("Hot davranış doğrulayıcı bağlı değil.", error);
        var answers = new List<bool>();
        // Without a binding the drain is refused twice over: by the return value and by a false
        // passed to the callback.
        Assert.False(NuAotUpdaterBridge.BeginRelogDrain(answers.Add));
        Assert.Equal([false], answers);
    }

    [Fact]
    public void FailuresOfResetsAndValidatorReachTheCaller()
    {
        var failure = new InvalidOperationException("gameplay");
        NuAotUpdaterBridge.Bind(() => throw failure, () => throw failure, (string _, out string _) => throw failure);

        // The very same exception object must come out, neither wrapped nor swallowed, for the
        // resets and the validator alike.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(NuAotUpdaterBridge.HotReset));
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(NuAotUpdaterBridge.RelogReset));
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => NuAotUpdaterBridge.TryValidateAst("{}", out _)));
    }
}
