/*
 * Fuzzes the telemetry outbox by parsing arbitrary text, checking that its written form is stable,
 * and then adding one event to check the count.
 */
using System.Text;
using Zavo.Shell.Policy;

namespace Zavo.Fuzz.Targets;

/// <summary>The telemetry outbox over stored file text. Nothing here may fail; what is read must write back to text that reads the same.</summary>
public sealed class OutboxTarget : IFuzzTarget
{
    public const string TargetName = "outbox";

    public string Name => TargetName;

    public string Description => "HotTelemetryOutbox.Parse, Serialize and Add over file text";

    public void Run(ReadOnlySpan<byte> input)
    {
        var outbox = HotTelemetryOutbox.Parse(FuzzInput.Text(input));
        var text = outbox.Serialize();
        // Compares the second writing with the first, not with the input, since parsing damaged
        // text may lawfully change it.
        if (!string.Equals(HotTelemetryOutbox.Parse(text).Serialize(), text, StringComparison.Ordinal))
        {
            throw new FuzzFindingException("the outbox does not read back what it wrote");
        }

        var grown = outbox.Add(new HotTelemetryEvent(1, 42, "Android", "activate", HotTelemetryCodes.ActivateFail));
        // Max caps the count: an empty outbox must go from 0 to 1, while one already holding Max
        // events must still hold Max.
        if (grown.Count != Math.Min(outbox.Count + 1, HotTelemetryOutbox.Max))
        {
            throw new FuzzFindingException("adding an event gave the wrong number of events");
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        // The second platform text carries a space, a slash and a non-ASCII letter, so the round
        // trip starts from more than plain words.
        var outbox = HotTelemetryOutbox.Empty
            .Add(new HotTelemetryEvent(123, 0, "Android", "activate", HotTelemetryCodes.ActivateFail))
            .Add(new HotTelemetryEvent(123, 42, "Android 64-bit/ü", "download", HotTelemetryCodes.DownloadFail));
        yield return new("two-events.txt", Encoding.UTF8.GetBytes(outbox.Serialize()));
    }
}
