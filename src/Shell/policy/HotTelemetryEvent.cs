using System.Globalization;
using System.Text;

namespace Zavo.Shell.Policy;

/// <summary>One telemetry event about a failed install or a fallback; its text fields are cleaned on construction.</summary>
public sealed class HotTelemetryEvent
{
    /// <summary>Longest platform name kept.</summary>
    public const int MaxPlatformLength = 24;

    /// <summary>Longest step name kept.</summary>
    public const int MaxStepLength = 16;

    /// <summary>Longest telemetry code kept (also in the bad-release ledger).</summary>
    public const int MaxCodeLength = 40;

    public HotTelemetryEvent(int build, long sequence, string? platform, string? step, string? code)
    {
        Build = build;
        Sequence = sequence;
        Platform = Clean(platform, MaxPlatformLength);
        Step = Clean(step, MaxStepLength);
        Code = Clean(code, MaxCodeLength);
    }

    /// <summary>The application's native build number.</summary>
    public int Build { get; }

    /// <summary>Release sequence; 0 when the run had none yet.</summary>
    public long Sequence { get; }

    /// <summary>Platform name, cleaned.</summary>
    public string Platform { get; }

    /// <summary>Install step, cleaned.</summary>
    public string Step { get; }

    /// <summary>Telemetry code, cleaned.</summary>
    public string Code { get; }

    /// <summary>
    /// Keeps only ASCII letters, digits, "-", "." and "_", up to <paramref name="max"/> characters.
    /// What is left never needs escaping in JSON and never contains a field or line separator.
    /// </summary>
    public static string Clean(string? value, int max)
    {
        if (string.IsNullOrEmpty(value) || max <= 0)
        {
            return string.Empty;
        }

        var kept = new StringBuilder(Math.Min(value.Length, max));
        foreach (var c in value)
        {
            if (kept.Length >= max)
            {
                break;
            }

            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_')
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    /// <summary>The event as one compact JSON object with keys build, seq, platform, step and code in that order.</summary>
    public string ToJson() => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"build\":{Build},\"seq\":{Sequence},\"platform\":\"{Platform}\",\"step\":\"{Step}\",\"code\":\"{Code}\"}}");
}
