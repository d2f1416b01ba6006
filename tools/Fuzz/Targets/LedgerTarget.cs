using System.Text;
using Zavo.Shell.Policy;

namespace Zavo.Fuzz.Targets;

/// <summary>
/// The bad-release ledger over stored file text. Nothing here may fail; what is read must write back
/// to text that reads the same, and a release must be blocked at the moment of its recorded failure.
/// </summary>
public sealed class LedgerTarget : IFuzzTarget
{
    public const string TargetName = "ledger";

    private const string Digest = "3f2a9c0d4b5e6f708192a3b4c5d6e7f8091a2b3c4d5e6f708192a3b4c5d6e7f8";

    public string Name => TargetName;

    public string Description => "HotBadReleaseLedger.Parse, Serialize, IsBlocked and Record over file text";

    public void Run(ReadOnlySpan<byte> input)
    {
        var ledger = HotBadReleaseLedger.Parse(FuzzInput.Text(input));
        var text = ledger.Serialize();
        if (!string.Equals(HotBadReleaseLedger.Parse(text).Serialize(), text, StringComparison.Ordinal))
        {
            throw new FuzzFindingException("the ledger does not read back what it wrote");
        }

        foreach (var entry in ledger.Entries)
        {
            // A damaged file may list a release twice; the first of its lines is the one that counts.
            var first = ledger.Entries.First(e => e.Sequence == entry.Sequence && string.Equals(e.PayloadSha256, entry.PayloadSha256, StringComparison.Ordinal));
            if (ReferenceEquals(first, entry) && !ledger.IsBlocked(entry.Sequence, entry.PayloadSha256, entry.FailedAtUnix))
            {
                throw new FuzzFindingException($"release {entry.Sequence} is free at the moment it failed");
            }

            var recorded = ledger.Record(entry.Sequence, entry.PayloadSha256, entry.FailedAtUnix, entry.Code);
            if (!recorded.IsBlocked(entry.Sequence, entry.PayloadSha256, entry.FailedAtUnix))
            {
                throw new FuzzFindingException($"recording release {entry.Sequence} again freed it");
            }
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        var ledger = HotBadReleaseLedger.Empty
            .Record(41, Digest, 1_700_000_000, HotTelemetryCodes.ActivateFail)
            .Record(42, Digest, 1_700_000_100, HotTelemetryCodes.IntegrityFail)
            .Record(42, Digest, 1_700_000_200, HotTelemetryCodes.IntegrityFail)
            .Record(42, Digest, 1_700_000_300, HotTelemetryCodes.IntegrityFail);
        yield return new("three-entries.txt", Encoding.UTF8.GetBytes(ledger.Serialize()));
        yield return new("empty.txt", Encoding.UTF8.GetBytes(HotBadReleaseLedger.Empty.Serialize()));
    }
}
