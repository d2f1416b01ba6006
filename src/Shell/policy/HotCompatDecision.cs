namespace Zavo.Shell.Policy;

/// <summary>The outcome of the compatibility checks for one release, with its telemetry code.</summary>
public sealed class HotCompatDecision
{
    public HotCompatDecision(HotCompatVerdict verdict, string? code, string? detail, bool mandatory)
    {
        Verdict = verdict;
        Code = code ?? string.Empty;
        Detail = detail ?? string.Empty;
        Mandatory = mandatory;
    }

    /// <summary>The one decision that lets a release run.</summary>
    public static HotCompatDecision Ok { get; } = new(HotCompatVerdict.Compatible, string.Empty, string.Empty, mandatory: false);

    /// <summary>The decision.</summary>
    public HotCompatVerdict Verdict { get; }

    /// <summary>Telemetry code of the decision; empty when compatible.</summary>
    public string Code { get; }

    /// <summary>Short diagnostic text.</summary>
    public string Detail { get; }

    /// <summary>The release insists on the new application version, so no fallback is offered.</summary>
    public bool Mandatory { get; }

    /// <summary>Whether the release must not run.</summary>
    public bool Blocked => Verdict != HotCompatVerdict.Compatible;

    /// <summary>A decision that asks for a newer application build.</summary>
    public static HotCompatDecision NeedUpdate(string? code, string? detail, bool mandatory) =>
        new(HotCompatVerdict.NativeUpdateRequired, code, detail, mandatory);

    /// <summary>A decision that keeps a recently failed release out.</summary>
    public static HotCompatDecision Quarantine(string? detail) =>
        new(HotCompatVerdict.Quarantined, HotTelemetryCodes.Quarantined, detail, mandatory: false);
}
