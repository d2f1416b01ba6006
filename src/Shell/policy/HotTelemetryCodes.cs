namespace Zavo.Shell.Policy;

/// <summary>The fixed telemetry codes of events and bad-release entries.</summary>
public static class HotTelemetryCodes
{
    /// <summary>The release needs a newer application build.</summary>
    public const string MinBuild = "COMPAT_MIN_BUILD";

    /// <summary>The release's hot assembly is not the one this build expects.</summary>
    public const string AssemblyMismatch = "COMPAT_ASSEMBLY";

    /// <summary>The release is in its bad-release cool-down.</summary>
    public const string Quarantined = "QUARANTINED";

    /// <summary>An I/O failure outside activation.</summary>
    public const string DownloadFail = "DOWNLOAD_FAIL";

    /// <summary>Obtaining the release key failed.</summary>
    public const string KeyFail = "KEY_FAIL";

    /// <summary>An integrity failure outside activation.</summary>
    public const string IntegrityFail = "INTEGRITY_FAIL";

    /// <summary>Activation failed and can be retried.</summary>
    public const string ActivateFail = "ACTIVATE_FAIL";

    /// <summary>Activation failed and needs a restart.</summary>
    public const string ActivateFailRestart = "ACTIVATE_FAIL_RESTART";

    /// <summary>The last known good release was activated.</summary>
    public const string FallbackOk = "FALLBACK_OK";

    /// <summary>Activating the last known good release failed.</summary>
    public const string FallbackFail = "FALLBACK_FAIL";

    /// <summary>No current signed timestamp vouches for the served release; the last known good release runs when there is one.</summary>
    public const string StaleRelease = "STALE_RELEASE";

    /// <summary>A complete content release in the cache was found damaged and moved to quarantine; it is fetched again.</summary>
    public const string ContentQuarantined = "CONTENT_QUARANTINED";

    /// <summary>Anything else.</summary>
    public const string Generic = "GENERIC";
}
