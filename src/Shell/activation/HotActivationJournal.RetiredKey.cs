using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Shared;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Activation;

// A signing key removed by a later trust version is no longer accepted, and the release it signed is no
// last known good release any more. Its record is still authentic, though: refusing it would fail every
// install for good (each one reads the journal first), so it is read as "no last known good release" whose
// sequence still counts as the floor, as a record made for another client is.
public sealed partial class HotActivationJournal
{
    /// <summary>The keys once trusted, retired ones included, for records that count only as a floor.</summary>
    private string OnceTrustedKeys => _keys.RetiredKeys is { } retired ? _keys.CurrentKeys + retired : _keys.CurrentKeys;

    /// <summary>The one configured key; the path is checked first, as the constructor's own order has it.</summary>
    private static HotFixedKeys FixedKeys(string journalPath, string publicKeyXml)
    {
        if (string.IsNullOrEmpty(journalPath))
        {
            throw new ArgumentException(JournalPathRequired, nameof(journalPath));
        }

        return string.IsNullOrEmpty(publicKeyXml)
            ? throw new ArgumentException("Açık anahtar gerekli.", nameof(publicKeyXml))
            : new HotFixedKeys(publicKeyXml);
    }

    /// <summary>Whether the envelope's signature is by a retired key and by none of the current ones.</summary>
    private bool IsSignedOnlyByRetiredKey(string? envelope, [NotNullWhen(true)] out string? retired)
    {
        retired = _keys.RetiredKeys;
        return retired is not null
            && SignedEnvelope.FitsInUtf8Bytes(envelope, HotModuleLoader.MaxEnvelopeBytes)
            && !SignatureHolds(envelope, _keys.CurrentKeys)
            && SignatureHolds(envelope, retired);
    }

    private static bool SignatureHolds(string envelope, string keys)
    {
        try
        {
            SignedEnvelope.VerifySignature(envelope, keys, string.Empty, string.Empty);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Verifies a record signed by a retired key as strictly as any other, and keeps only its sequence.</summary>
    private HotActivationJournalState ReadRetiredRecord(Record record, string retired)
    {
        var environment = _environment.WithMinimumAcceptedSequence(Math.Max(_observedSequence, _environment.MinimumAcceptedSequence));
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(record.SignedDescriptor, retired, environment, out var payloadSha256);
        TrustedReleaseRoot(record.ReleaseRoot, descriptor.Sequence, relocate: true);
        CheckRecordMatches(record, descriptor.Sequence, payloadSha256);
        CheckObservedIdentity(descriptor.Sequence, payloadSha256);
        _observedSequence = descriptor.Sequence;
        Log.Warning("[RodUvizuvav] Aktivasyon günlüğündeki sürüm (sequence "
            + descriptor.Sequence.ToString(CultureInfo.InvariantCulture)
            + ") artık güvenilmeyen bir anahtarla imzalı; son çalışan sürüm yok, sequence tabanı korunuyor.");
        return new HotActivationJournalState(_observedSequence, null);
    }
}
