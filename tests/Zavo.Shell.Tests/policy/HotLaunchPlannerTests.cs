/*
 * Pins the two decisions HotLaunchPlanner makes after an install: what to do next and which
 * telemetry code fits the failure. Failure turns the short word in each row into an exception, or
 * null, and the planner is called with it directly, so no install runs. Both tables depend on rule
 * order, since one failure can fit several rules. The remaining test fixes the code strings and
 * the numbers behind HotNextAction.
 */
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Policy;

public sealed class HotLaunchPlannerTests
{
    /// <summary>
    /// A fallback needs both a last known good release and persisted set to true; if either is
    /// false, quarantine, rollback and stale end in ShowRetry and an update becomes blocking.
    /// restartRequired turns io, integrity and rollback into ShowRestart but does not change
    /// quarantine or update. For example, rollback with true, true, true gives ShowRestart, while
    /// quarantine with the same flags still falls back.
    /// </summary>
    [Theory]
    [InlineData("none", true, true, true, HotNextAction.Done)]
    [InlineData("io", false, true, true, HotNextAction.ShowRetry)]
    [InlineData("io", true, true, true, HotNextAction.ShowRestart)]
    [InlineData("integrity", true, false, false, HotNextAction.ShowRestart)]
    [InlineData("key", false, false, false, HotNextAction.ShowRetry)]
    [InlineData("quarantine", false, true, true, HotNextAction.FallbackToLastKnownGood)]
    [InlineData("quarantine", true, true, true, HotNextAction.FallbackToLastKnownGood)]
    [InlineData("quarantine", false, true, false, HotNextAction.ShowRetry)]
    [InlineData("quarantine", false, false, true, HotNextAction.ShowRetry)]
    [InlineData("quarantine", false, false, false, HotNextAction.ShowRetry)]
    [InlineData("update", false, true, true, HotNextAction.UpdateRequiredThenFallback)]
    [InlineData("update", true, true, true, HotNextAction.UpdateRequiredThenFallback)]
    [InlineData("update", false, true, false, HotNextAction.UpdateRequiredBlocking)]
    [InlineData("update", false, false, false, HotNextAction.UpdateRequiredBlocking)]
    [InlineData("mandatory", false, true, true, HotNextAction.UpdateRequiredBlocking)]
    [InlineData("undecided", false, true, true, HotNextAction.UpdateRequiredThenFallback)]
    [InlineData("rollback", false, true, true, HotNextAction.FallbackWithNotice)]
    [InlineData("rollback", true, true, true, HotNextAction.ShowRestart)]
    [InlineData("rollback", false, true, false, HotNextAction.ShowRetry)]
    [InlineData("rollback", false, false, true, HotNextAction.ShowRetry)]
    [InlineData("stale", false, true, true, HotNextAction.FallbackToLastKnownGood)]
    [InlineData("stale", false, true, false, HotNextAction.ShowRetry)]
    [InlineData("stale", false, false, false, HotNextAction.ShowRetry)]
    public void PlansTheNextActionAfterAnInstall(string failure, bool restartRequired, bool hasLastKnownGood, bool persisted, HotNextAction expected)
    {
        Assert.Equal(expected, HotLaunchPlanner.PlanAfterInstall(Failure(failure), restartRequired, hasLastKnownGood, persisted));
    }

    /// <summary>
    /// Update and key failures keep their own code, so key at activate with restartRequired is
    /// still KEY_FAIL. For integrity the step counts: at activate with a restart it gives
    /// ACTIVATE_FAIL_RESTART, at code INTEGRITY_FAIL. The step is compared by exact case, so io at
    /// "Activate" is DOWNLOAD_FAIL, and restartRequired changes nothing for io at content.
    /// </summary>
    [Theory]
    [InlineData("update", true, "activate", "COMPAT_MIN_BUILD")]
    [InlineData("assembly", false, "code", "COMPAT_ASSEMBLY")]
    [InlineData("quarantine", false, "gate", "QUARANTINED")]
    [InlineData("undecided", false, null, "COMPAT_MIN_BUILD")]
    [InlineData("key", false, "content", "KEY_FAIL")]
    [InlineData("key", true, "activate", "KEY_FAIL")]
    [InlineData("none", false, "content", "GENERIC")]
    [InlineData("none", false, null, "GENERIC")]
    [InlineData("none", true, "activate", "ACTIVATE_FAIL_RESTART")]
    [InlineData("none", false, "activate", "ACTIVATE_FAIL")]
    [InlineData("storage", false, "content", "DOWNLOAD_FAIL")]
    [InlineData("storage", false, "activate", "ACTIVATE_FAIL")]
    [InlineData("integrity", false, "code", "INTEGRITY_FAIL")]
    [InlineData("integrity", true, "activate", "ACTIVATE_FAIL_RESTART")]
    [InlineData("io", true, "content", "DOWNLOAD_FAIL")]
    [InlineData("missing", false, "content", "DOWNLOAD_FAIL")]
    [InlineData("eof", false, "code", "DOWNLOAD_FAIL")]
    [InlineData("io", false, "Activate", "DOWNLOAD_FAIL")]
    [InlineData("state", false, "content", "GENERIC")]
    [InlineData("format", false, null, "GENERIC")]
    [InlineData("stale", false, "trust", "STALE_RELEASE")]
    [InlineData("stale", false, "descriptor", "STALE_RELEASE")]
    public void ClassifiesFailuresByTheFirstMatchingRule(string failure, bool restartRequired, string? step, string expected)
    {
        Assert.Equal(expected, HotLaunchPlanner.ClassifyFailure(Failure(failure), restartRequired, step));
    }

    [Fact]
    public void CodesKeepTheirWireValues()
    {
        // The order must match the expected list below, since the two are compared position by
        // position.
        string[] codes =
        [
            HotTelemetryCodes.MinBuild, HotTelemetryCodes.AssemblyMismatch, HotTelemetryCodes.Quarantined,
            HotTelemetryCodes.DownloadFail, HotTelemetryCodes.KeyFail, HotTelemetryCodes.IntegrityFail,
            HotTelemetryCodes.ActivateFail, HotTelemetryCodes.ActivateFailRestart, HotTelemetryCodes.FallbackOk,
            HotTelemetryCodes.FallbackFail, HotTelemetryCodes.Generic,
        ];

        Assert.Equal(
            ["COMPAT_MIN_BUILD", "COMPAT_ASSEMBLY", "QUARANTINED", "DOWNLOAD_FAIL", "KEY_FAIL", "INTEGRITY_FAIL", "ACTIVATE_FAIL", "ACTIVATE_FAIL_RESTART", "FALLBACK_OK", "FALLBACK_FAIL", "GENERIC"],
            codes);
        // The casts fix each action's number, so inserting a member in the middle of the enum
        // fails here even when the names stay.
        Assert.Equal(
            [0, 1, 2, 3, 4, 5, 6],
            new[] { HotNextAction.Done, HotNextAction.ShowRetry, HotNextAction.ShowRestart, HotNextAction.UpdateRequiredBlocking, HotNextAction.UpdateRequiredThenFallback, HotNextAction.FallbackToLastKnownGood, HotNextAction.FallbackWithNotice }.Select(a => (int)a));
    }

    /// <summary>
    /// FileNotFoundException and EndOfStreamException derive from IOException, so missing and eof
    /// test the io rule through subclasses. integrity and rollback are both InvalidDataException
    /// and differ only in the message, so BelowFloorFailure is what sets a rollback apart.
    /// undecided has a null decision, which the exception replaces with an optional
    /// COMPAT_MIN_BUILD update. An unknown word throws, so a typing error in a row cannot pass as
    /// null.
    /// </summary>
    private static Exception? Failure(string kind) => kind switch
    {
        "none" => null,
        "stale" => new HotStaleReleaseException("Zaman damgasının süresi dolmuş."),
        "io" => new IOException("read failed"),
        "missing" => new FileNotFoundException("gone"),
        "eof" => new EndOfStreamException(),
        "integrity" => new InvalidDataException("bad digest"),
        "rollback" => new InvalidDataException(HotCodeEnvironment.BelowFloorFailure),
        "key" => new HotPatchKeyException("no key"),
        "storage" => new HotInsufficientStorageException(2, 1, "full"),
        "state" => new InvalidOperationException(),
        "format" => new FormatException(),
        "quarantine" => new HotNativeUpdateRequiredException(HotCompatDecision.Quarantine("seq=4")),
        "update" => new HotNativeUpdateRequiredException(HotCompatDecision.NeedUpdate(HotTelemetryCodes.MinBuild, "native=1 min=2", false)),
        "mandatory" => new HotNativeUpdateRequiredException(HotCompatDecision.NeedUpdate(HotTelemetryCodes.MinBuild, "native=1 min=2", true)),
        "assembly" => new HotNativeUpdateRequiredException(HotCompatDecision.NeedUpdate(HotTelemetryCodes.AssemblyMismatch, "native=A hot=B", false)),
        "undecided" => new HotNativeUpdateRequiredException(null),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
