/*
 * Pins the gate that decides whether hot code may run on the installed native app. Evaluate
 * compares the native build with the required minimum first and the assembly names second, and
 * returns either the shared Ok decision or a native-update decision with a code and a detail text.
 * The other tests fix the shape of the decisions and of the exception that carries one. Codes,
 * details and verdict numbers are compared literally, so renaming or renumbering them fails here.
 */
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Policy;

public sealed class HotCompatGateTests
{
    /// <summary>
    /// A build below the minimum blocks, 100 against 101, while an equal one passes. A native build
    /// of 0 or -3 passes even a minimum of 100000, so a build that is not positive switches the
    /// rule off. The assembly rule needs a name on both sides and compares them case-sensitively:
    /// Game.Hot refuses game.hot, but an empty native or hot name passes.
    /// </summary>
    [Theory]
    // Build rule.
    [InlineData(100, "", "Game.Hot", "", 101, false, HotCompatVerdict.NativeUpdateRequired, "COMPAT_MIN_BUILD", "native=100 min=101", false)]
    [InlineData(100, "", "Game.Hot", "", 101, true, HotCompatVerdict.NativeUpdateRequired, "COMPAT_MIN_BUILD", "native=100 min=101", true)]
    [InlineData(100, "", "Game.Hot", "", 100, true, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(0, "", "Game.Hot", "", 100000, true, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(-3, "", "Game.Hot", "", 100000, true, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(100, "", "Game.Hot", "", 0, true, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(100, "", "Game.Hot", "", -200, true, HotCompatVerdict.Compatible, "", "", false)]
    // Assembly rule: the descriptor's hotAssembly wins, assemblyName stands in when it is empty.
    [InlineData(100, "Game.Hot", "Game.Hot2", "", 0, false, HotCompatVerdict.NativeUpdateRequired, "COMPAT_ASSEMBLY", "native=Game.Hot hot=Game.Hot2", false)]
    [InlineData(100, "Game.Hot", "Game.Hot", "Game.Other", 0, true, HotCompatVerdict.NativeUpdateRequired, "COMPAT_ASSEMBLY", "native=Game.Hot hot=Game.Other", true)]
    [InlineData(100, "Game.Hot", "game.hot", "", 0, false, HotCompatVerdict.NativeUpdateRequired, "COMPAT_ASSEMBLY", "native=Game.Hot hot=game.hot", false)]
    [InlineData(100, "Game.Hot", "Game.Other", "Game.Hot", 0, false, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(100, "Game.Hot", "Game.Hot", "", 0, false, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(100, "Game.Hot", "", "", 0, true, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(100, "Game.Hot", null, null, 0, true, HotCompatVerdict.Compatible, "", "", false)]
    [InlineData(100, "", "Anything", "Else", 0, true, HotCompatVerdict.Compatible, "", "", false)]
    // The build rule comes first.
    [InlineData(100, "Game.Hot", "Game.Hot2", "", 101, false, HotCompatVerdict.NativeUpdateRequired, "COMPAT_MIN_BUILD", "native=100 min=101", false)]
    public void DecidesByBuildThenAssembly(
        int build, string nativeHot, string? assemblyName, string? hotAssembly, int minNativeBuild, bool mandatory,
        HotCompatVerdict verdict, string code, string detail, bool expectedMandatory)
    {
        var decision = HotCompatGate.Evaluate(new HotNativeIdentity(build, nativeHot, ""), assemblyName, hotAssembly, minNativeBuild, mandatory);

        // Mandatory comes through only when the gate blocks; compatible rows that pass true still
        // expect false.
        Assert.Equal((verdict, code, detail, expectedMandatory), (decision.Verdict, decision.Code, decision.Detail, decision.Mandatory));
        Assert.Equal(verdict != HotCompatVerdict.Compatible, decision.Blocked);
        if (verdict == HotCompatVerdict.Compatible)
        {
            // Compatible must be the one shared instance, not just an equal decision.
            Assert.Same(HotCompatDecision.Ok, decision);
        }
    }

    [Fact]
    public void WithoutANativeIdentityEverythingIsCompatible()
    {
        // A null identity settles the matter before either rule: different names and a minimum of
        // int.MaxValue still give Ok.
        Assert.Same(HotCompatDecision.Ok, HotCompatGate.Evaluate(null, "A", "B", int.MaxValue, true));
    }

    [Fact]
    public void SharedDecisionsHaveTheirFixedShape()
    {
        var ok = HotCompatDecision.Ok;
        var quarantine = HotCompatDecision.Quarantine("seq=7");
        var update = HotCompatDecision.NeedUpdate("COMPAT_ASSEMBLY", "x", true);

        Assert.Equal((HotCompatVerdict.Compatible, "", "", false, false), (ok.Verdict, ok.Code, ok.Detail, ok.Mandatory, ok.Blocked));
        // Blocked follows the verdict, not Mandatory: a quarantine blocks with Mandatory false.
        Assert.Equal((HotCompatVerdict.Quarantined, "QUARANTINED", "seq=7", false, true), (quarantine.Verdict, quarantine.Code, quarantine.Detail, quarantine.Mandatory, quarantine.Blocked));
        Assert.Equal((HotCompatVerdict.NativeUpdateRequired, "COMPAT_ASSEMBLY", "x", true, true), (update.Verdict, update.Code, update.Detail, update.Mandatory, update.Blocked));
        Assert.Equal((0, 1, 2), ((int)HotCompatVerdict.Compatible, (int)HotCompatVerdict.NativeUpdateRequired, (int)HotCompatVerdict.Quarantined));
    }

    [Fact]
    public void NativeUpdateFailureNamesItsDecisionAndStandsOutsideTheIoAndIntegrityKinds()
    {
        var decision = HotCompatDecision.NeedUpdate("COMPAT_MIN_BUILD", "native=100 min=101", true);
        var withDecision = new HotNativeUpdateRequiredException(decision);
        var withoutDecision = new HotNativeUpdateRequiredException(null);

        // Deriving straight from Exception keeps it out of catch blocks for IOException or
        // InvalidDataException, so a needed app update is not handled as a broken download.
        Assert.Equal(typeof(Exception), typeof(HotNativeUpdateRequiredException).BaseType);
        Assert.Equal("Yeni uygulama sürümü gerekli: COMPAT_MIN_BUILD native=100 min=101", withDecision.Message);
        Assert.Same(decision, withDecision.Decision);
        // A null decision adds nothing to the message, yet Decision is not null: it becomes an
        // optional COMPAT_MIN_BUILD update with an empty detail.
        Assert.Equal("Yeni uygulama sürümü gerekli: ", withoutDecision.Message);
        Assert.Equal(
            (HotCompatVerdict.NativeUpdateRequired, "COMPAT_MIN_BUILD", "", false),
            (withoutDecision.Decision.Verdict, withoutDecision.Decision.Code, withoutDecision.Decision.Detail, withoutDecision.Decision.Mandatory));
    }
}
