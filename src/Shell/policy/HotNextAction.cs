namespace Zavo.Shell.Policy;

/// <summary>What the launcher does after an install ended.</summary>
public enum HotNextAction
{
    /// <summary>Nothing failed.</summary>
    Done = 0,

    /// <summary>Show the failure; the update button retries.</summary>
    ShowRetry = 1,

    /// <summary>Show the failure; only restarting the application helps.</summary>
    ShowRestart = 2,

    /// <summary>A newer application is required and nothing else can run.</summary>
    UpdateRequiredBlocking = 3,

    /// <summary>A newer application is required, but the last known good release may run meanwhile.</summary>
    UpdateRequiredThenFallback = 4,

    /// <summary>Activate the last known good release instead.</summary>
    FallbackToLastKnownGood = 5,

    /// <summary>The newest release is older than one already run: activate the last known good release and say why.</summary>
    FallbackWithNotice = 6,
}
