using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Activation;

// An application update changes the engine version, the ABI or the configured floor, and the release
// recorded before it can never verify for the new client. Refusing such a record would fail every install
// for good (each one reads the journal first), so an authentic record made for another client is read as
// "no last known good release" whose sequence still counts as the floor. The file stays in place until the
// next successful activation replaces it.
public sealed partial class HotActivationJournal
{
    /// <summary>
    /// Whether the record's descriptor names another client (ABI, platform, engine or contract version) or lies
    /// below the configured floor; if so, gives that client's environment to verify its signature and rules with.
    /// </summary>
    private bool IsForOtherClient(string? envelope, [NotNullWhen(true)] out HotCodeEnvironment? recordEnvironment)
    {
        recordEnvironment = null;
        var claimed = PeekDescriptor(envelope);
        if (claimed is null
            || claimed.ClientAbi <= 0
            || claimed.ContractVersion <= 0
            || string.IsNullOrEmpty(claimed.Platform)
            || string.IsNullOrEmpty(claimed.Vemo))
        {
            return false;
        }

        var sameClient = claimed.ClientAbi == _environment.ClientAbi
            && claimed.ContractVersion == _environment.ContractVersion
            && string.Equals(claimed.Platform, _environment.Platform, StringComparison.Ordinal)
            && string.Equals(claimed.Vemo, _environment.VemoVersion, StringComparison.Ordinal);
        if (sameClient && claimed.Sequence >= _environment.MinimumAcceptedSequence)
        {
            return false;
        }

        recordEnvironment = new HotCodeEnvironment(claimed.ClientAbi, claimed.Platform, claimed.Vemo, claimed.ContractVersion, 0);
        return true;
    }

    /// <summary>Verifies a record made for another client as strictly as any other, except for the client it names.</summary>
    private HotActivationJournalState ReadOtherClientRecord(Record record, HotCodeEnvironment recordEnvironment)
    {
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(record.SignedDescriptor, OnceTrustedKeys, recordEnvironment, out var payloadSha256);
        TrustedReleaseRoot(record.ReleaseRoot, descriptor.Sequence, relocate: true);
        CheckRecordMatches(record, descriptor.Sequence, payloadSha256);

        // This client never ran that release, so only a process that has seen a usable release, or a higher
        // sequence than configured, could be going back on something here.
        if (_observedActivation
            || (descriptor.Sequence < _observedSequence && _observedSequence > _environment.MinimumAcceptedSequence))
        {
            throw new InvalidDataException("Aktivasyon sequence geri alınamaz veya farklı payload ile değiştirilemez.");
        }

        _observedSequence = Math.Max(_observedSequence, descriptor.Sequence);
        Log.Warning("[RodUvizuvav] Aktivasyon günlüğü başka bir istemci için yazılmış (sequence "
            + descriptor.Sequence.ToString(CultureInfo.InvariantCulture)
            + "); son çalışan sürüm yok sayılıyor, sequence tabanı korunuyor.");
        return new HotActivationJournalState(_observedSequence, null);
    }

    // Unverified: it only picks the environment the signature and rules are then checked against; whatever
    // is wrong with an envelope that cannot be read here, the full verification reports.
    private static HotCodeDescriptor? PeekDescriptor(string? envelope)
    {
        if (string.IsNullOrEmpty(envelope))
        {
            return null;
        }

        try
        {
            var signed = JsonSerializer.Deserialize<SignedCodeDescriptor>(envelope);
            return string.IsNullOrEmpty(signed?.Payload)
                ? null
                : JsonSerializer.Deserialize<HotCodeDescriptor>(Convert.FromBase64String(signed.Payload));
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
