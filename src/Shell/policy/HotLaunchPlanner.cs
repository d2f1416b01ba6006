namespace Zavo.Shell.Policy;

/// <summary>Turns the outcome of an install into the launcher's next action and a telemetry code.</summary>
public static class HotLaunchPlanner
{
    /// <summary>The install step in which a failure is reported as an activation failure.</summary>
    public const string ActivateStep = "activate";

    /// <summary>
    /// The next action after an install. <paramref name="restartRequired"/> only matters for
    /// failures that are not native-update failures.
    /// </summary>
    public static HotNextAction PlanAfterInstall(
        Exception? failure,
        bool restartRequired,
        bool hasLastKnownGood,
        bool lastGoodContentPersisted)
    {
        if (failure == null)
        {
            return HotNextAction.Done;
        }

        if (failure is HotStaleReleaseException)
        {
            // A frozen or lying server: nothing newer can be trusted, but the release that ran before still can.
            return hasLastKnownGood && lastGoodContentPersisted ? HotNextAction.FallbackToLastKnownGood : HotNextAction.ShowRetry;
        }

        var canFallBack = hasLastKnownGood && lastGoodContentPersisted;
        if (failure is not HotNativeUpdateRequiredException nativeUpdate)
        {
            // A server that went back to an older release must not keep the device off the newer one it holds.
            return restartRequired ? HotNextAction.ShowRestart
                : IsRollbackRefusal(failure) && canFallBack ? HotNextAction.FallbackWithNotice
                : HotNextAction.ShowRetry;
        }

        if (nativeUpdate.Decision.Verdict == HotCompatVerdict.Quarantined)
        {
            return canFallBack ? HotNextAction.FallbackToLastKnownGood : HotNextAction.ShowRetry;
        }

        return canFallBack && !nativeUpdate.Decision.Mandatory
            ? HotNextAction.UpdateRequiredThenFallback
            : HotNextAction.UpdateRequiredBlocking;
    }

    /// <summary>
    /// The telemetry code of a failure. The rules are ordered: a key failure is an I/O failure but
    /// never reports a download failure, and any failure while activating reports the activation code.
    /// </summary>
    public static string ClassifyFailure(Exception? failure, bool restartRequired, string? step)
    {
        if (failure is HotNativeUpdateRequiredException nativeUpdate)
        {
            return nativeUpdate.Decision.Code;
        }

        if (failure is HotStaleReleaseException)
        {
            return HotTelemetryCodes.StaleRelease;
        }

        if (failure is IHotKeyFailure)
        {
            return HotTelemetryCodes.KeyFail;
        }

        if (string.Equals(step, ActivateStep, StringComparison.Ordinal))
        {
            return restartRequired ? HotTelemetryCodes.ActivateFailRestart : HotTelemetryCodes.ActivateFail;
        }

        return failure switch
        {
            null => HotTelemetryCodes.Generic,
            InvalidDataException => HotTelemetryCodes.IntegrityFail,
            IOException => HotTelemetryCodes.DownloadFail,
            _ => HotTelemetryCodes.Generic,
        };
    }

    // The failure that refuses a code release older than one the device has already run.
    private static bool IsRollbackRefusal(Exception? failure) =>
        failure is InvalidDataException { Message: HotCodeEnvironment.BelowFloorFailure };
}
