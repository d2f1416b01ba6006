/*
 * Turns a telemetry code into one English sentence by looking it up in a fixed table. The table is
 * filled once, when the type is initialised, and is only read afterwards, so concurrent callers
 * need no lock. A code without an entry yields a fallback sentence instead of an exception, so
 * callers can pass on whatever text was reported.
 */
using Zavo.Shell.Policy;

namespace Zavo.Release.Telemetry;

/// <summary>One line of English for each code a client reports, for the report page and zavo-publish status.</summary>
public static class TelemetryCodeText
{
    /// <summary>
    /// Keys match ordinally, so a code that differs only in case gets the fallback. A code newly
    /// added to HotTelemetryCodes needs an entry here too, or Of describes it as one no client
    /// sends. The indexer syntax lets a repeated key silently replace the earlier line rather than
    /// throw. Of swaps null for an empty string first because a dictionary lookup throws on a null
    /// key.
    /// </summary>
    private static readonly Dictionary<string, string> Lines = new(StringComparer.Ordinal)
    {
        [HotTelemetryCodes.MinBuild] = "The release needs a newer application build than the install runs.",
        [HotTelemetryCodes.AssemblyMismatch] = "The release's hot assembly is not the one this application build expects.",
        [HotTelemetryCodes.Quarantined] = "The install skipped the release: it failed there before and is in its cool-down.",
        [HotTelemetryCodes.DownloadFail] = "A download or file write failed (network, server or storage).",
        [HotTelemetryCodes.KeyFail] = "The install could not get the release key from the key service.",
        [HotTelemetryCodes.IntegrityFail] = "A descriptor or file did not verify (signature, digest or size).",
        [HotTelemetryCodes.ActivateFail] = "Starting the release's code failed; the install tries again later.",
        [HotTelemetryCodes.ActivateFailRestart] = "Starting the release's code failed in a way that needs an application restart.",
        [HotTelemetryCodes.FallbackOk] = "The release failed and the install went back to its last good release.",
        [HotTelemetryCodes.FallbackFail] = "The release failed and going back to the last good release failed too.",
        [HotTelemetryCodes.StaleRelease] = "No current signed timestamp vouches for the served release.",
        [HotTelemetryCodes.ContentQuarantined] = "Cached content of the release was found damaged, set aside and fetched again.",
        [HotTelemetryCodes.Generic] = "Any other failure.",
    };

    /// <summary>The line for <paramref name="code"/>; a code no client build sends gets a line saying so.</summary>
    public static string Of(string code) =>
        Lines.GetValueOrDefault(code ?? string.Empty, "Not a code a client sends (an older or newer client, or a forged post).");
}
