using System.Globalization;

namespace Zavo.Shell.Policy;

/// <summary>Decides whether a code release fits this application build (native build and hot-assembly rules).</summary>
public static class HotCompatGate
{
    /// <summary>
    /// The build rule runs before the assembly rule, so a release failing both reports the build.
    /// A build number of 0 or below and an unconfigured hot assembly never ask for an update.
    /// </summary>
    public static HotCompatDecision Evaluate(
        HotNativeIdentity? native,
        string? assemblyName,
        string? hotAssembly,
        int minNativeBuild,
        bool mandatoryNativeUpdate)
    {
        if (native == null)
        {
            return HotCompatDecision.Ok;
        }

        if (minNativeBuild > 0 && native.Build > 0 && native.Build < minNativeBuild)
        {
            var detail = string.Create(CultureInfo.InvariantCulture, $"native={native.Build} min={minNativeBuild}");
            return HotCompatDecision.NeedUpdate(HotTelemetryCodes.MinBuild, detail, mandatoryNativeUpdate);
        }

        if (native.HotAssembly.Length > 0)
        {
            var name = string.IsNullOrEmpty(hotAssembly) ? assemblyName ?? string.Empty : hotAssembly;
            if (name.Length > 0 && !string.Equals(name, native.HotAssembly, StringComparison.Ordinal))
            {
                return HotCompatDecision.NeedUpdate(
                    HotTelemetryCodes.AssemblyMismatch,
                    "native=" + native.HotAssembly + " hot=" + name,
                    mandatoryNativeUpdate);
            }
        }

        return HotCompatDecision.Ok;
    }
}
