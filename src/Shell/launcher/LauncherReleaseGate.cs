using System.Globalization;
using Zavo.Engine.Platform;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The launcher's own say over a downloaded code release: the native build and hot-assembly rules first, then
/// the bad-release ledger, which it keeps in the launcher folder. What it decides shows in the version label.
/// </summary>
internal sealed class LauncherReleaseGate
{
    /// <summary>The bad-release ledger's file in the launcher folder.</summary>
    public const string LedgerFile = "bad-releases.txt";

    private const string StateIncompatible = "UYUMSUZ";
    private const string StateQuarantined = "karantinada";

    private readonly HotNativeIdentity _native;
    private readonly LauncherSmallFiles _files;
    private readonly LauncherVersionLabel _version;

    /// <summary>Reads the ledger kept in <paramref name="files"/>.</summary>
    public LauncherReleaseGate(HotNativeIdentity native, LauncherSmallFiles files, LauncherVersionLabel version)
    {
        _native = native;
        _files = files;
        _version = version;
        Ledger = HotBadReleaseLedger.Parse(files.Read(LedgerFile));
    }

    /// <summary>The ledger as last read or recorded.</summary>
    public HotBadReleaseLedger Ledger { get; private set; }

    /// <summary>The version label names a refusal of this gate, which a later failure must not overwrite.</summary>
    public bool LabelShowsRefusal =>
        _version.State.StartsWith(StateIncompatible, StringComparison.Ordinal)
        || string.Equals(_version.State, StateQuarantined, StringComparison.Ordinal);

    /// <summary>The refusal of a release, or none when it may be installed.</summary>
    public Exception? CompatibilityGate(HotCodeDescriptor descriptor, string payloadSha256)
    {
        _version.Sequence = descriptor.Sequence;
        var decision = HotCompatGate.Evaluate(
            _native, descriptor.AssemblyName, descriptor.HotAssembly, descriptor.MinNativeBuild, descriptor.MandatoryNativeUpdate);
        if (decision.Blocked)
        {
            _version.State = StateIncompatible + " (min-native " + descriptor.MinNativeBuild.ToString(CultureInfo.InvariantCulture) + ")";
            return new HotNativeUpdateRequiredException(decision);
        }

        if (Ledger.IsBlocked(descriptor.Sequence, payloadSha256, NowUnix()))
        {
            _version.State = StateQuarantined;
            return new HotNativeUpdateRequiredException(
                HotCompatDecision.Quarantine("seq=" + descriptor.Sequence.ToString(CultureInfo.InvariantCulture)));
        }

        return null;
    }

    /// <summary>Records a release that failed to activate and stores the ledger.</summary>
    public void Record(long sequence, string payloadSha256, string code)
    {
        Ledger = Ledger.Record(sequence, payloadSha256, NowUnix(), code);
        _files.Write(LedgerFile, Ledger.Serialize());
    }

    private static long NowUnix() => new DateTimeOffset(Application.UtcNow).ToUnixTimeSeconds();
}
