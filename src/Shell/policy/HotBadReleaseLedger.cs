using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zavo.Shell.Policy;

/// <summary>Releases whose activation failed on this device, with the cool-down that keeps them out for a while.</summary>
public sealed class HotBadReleaseLedger
{
    /// <summary>Most entries kept; the one longest without a new failure is dropped first.</summary>
    public const int MaxEntries = 16;

    /// <summary>Cool-down after the first and second failure.</summary>
    public const long BaseCooldownSeconds = 21600;

    /// <summary>Cool-down from the third failure on.</summary>
    public const long RepeatCooldownSeconds = 86400;

    /// <summary>Longest stored ledger text that is read; anything longer reads as empty.</summary>
    public const int MaxTextLength = 8192;

    /// <summary>Length of a payload digest as stored in the file.</summary>
    public const int DigestLength = 64;

    private const string Header = "v1";
    private const char FieldSeparator = '|';
    private const int FieldCount = 5;
    private const int RepeatFromCount = 3;

    private readonly Entry[] _entries;

    private HotBadReleaseLedger(Entry[] entries)
    {
        _entries = entries;
    }

    /// <summary>The ledger with no entries.</summary>
    public static HotBadReleaseLedger Empty { get; } = new([]);

    /// <summary>The entries, oldest position first.</summary>
    public IReadOnlyList<Entry> Entries => Array.AsReadOnly(_entries);

    /// <summary>
    /// Reads stored ledger text. A foreign, damaged or oversized file reads as empty; a bad line is
    /// skipped and costs only itself.
    /// </summary>
    public static HotBadReleaseLedger Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            return Empty;
        }

        var lines = text.Split('\n');
        if (!string.Equals(lines[0], Header, StringComparison.Ordinal))
        {
            return Empty;
        }

        var entries = new List<Entry>(MaxEntries);
        for (var i = 1; i < lines.Length && entries.Count < MaxEntries; i++)
        {
            var entry = ParseLine(lines[i]);
            if (entry != null)
            {
                entries.Add(entry);
            }
        }

        return entries.Count == 0 ? Empty : new HotBadReleaseLedger([.. entries]);
    }

    /// <summary>The file text: the header line, then one line per entry, every line ended by a line feed.</summary>
    public string Serialize()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var e in _entries)
        {
            text.Append(CultureInfo.InvariantCulture, $"{e.Sequence}|{e.PayloadSha256}|{e.FailedAtUnix}|{e.Count}|{e.Code}\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Whether the release is still in its cool-down at <paramref name="nowUnix"/>. A clock that
    /// stands before the recorded failure keeps the release blocked.
    /// </summary>
    public bool IsBlocked(long sequence, string? payloadSha256, long nowUnix)
    {
        var entry = Array.Find(_entries, e => e.Matches(sequence, payloadSha256));
        if (entry == null)
        {
            return false;
        }

        var cooldown = entry.Count >= RepeatFromCount ? RepeatCooldownSeconds : BaseCooldownSeconds;

        // Wide arithmetic: the stored time comes from a file and may be anywhere in the 64-bit range.
        return (Int128)nowUnix - entry.FailedAtUnix < cooldown;
    }

    /// <summary>
    /// A new ledger with one more failure of the release: its entry moves to the end with the count
    /// raised and the time renewed. An unnamed release (sequence 0 or below, no digest) is not recorded.
    /// </summary>
    public HotBadReleaseLedger Record(long sequence, string? payloadSha256, long nowUnix, string? code)
    {
        if (sequence <= 0 || string.IsNullOrEmpty(payloadSha256))
        {
            return this;
        }

        var kept = new List<Entry>(_entries.Length + 1);
        var count = 1;
        foreach (var e in _entries)
        {
            if (e.Matches(sequence, payloadSha256))
            {
                // Saturating: a count read from a file may already stand at the limit.
                count = e.Count == int.MaxValue ? int.MaxValue : e.Count + 1;
            }
            else
            {
                kept.Add(e);
            }
        }

        kept.Add(new Entry(sequence, payloadSha256, nowUnix, count, HotTelemetryEvent.Clean(code, HotTelemetryEvent.MaxCodeLength)));
        var drop = Math.Max(0, kept.Count - MaxEntries);
        return new HotBadReleaseLedger([.. kept.Skip(drop)]);
    }

    private static Entry? ParseLine(string line)
    {
        var fields = line.Split(FieldSeparator);
        if (fields.Length != FieldCount
            || !TryParseDigits(fields[0], out long sequence) || sequence <= 0
            || fields[1].Length != DigestLength
            || !TryParseDigits(fields[2], out long failedAt)
            || !TryParseDigits(fields[3], out int count) || count <= 0)
        {
            return null;
        }

        return new Entry(sequence, fields[1], failedAt, count, HotTelemetryEvent.Clean(fields[4], HotTelemetryEvent.MaxCodeLength));
    }

    // Plain ASCII digits only: no sign, no blanks, no separators; the number must fit the type.
    private static bool TryParseDigits<T>(string field, out T value)
        where T : struct, IBinaryInteger<T>
    {
        value = default;
        return field.Length > 0
            && field.All(char.IsAsciiDigit)
            && T.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>One failed release: when it last failed, how often, and with which code.</summary>
    public sealed class Entry
    {
        internal Entry(long sequence, string payloadSha256, long failedAtUnix, int count, string code)
        {
            Sequence = sequence;
            PayloadSha256 = payloadSha256;
            FailedAtUnix = failedAtUnix;
            Count = count;
            Code = code;
        }

        /// <summary>Code release sequence.</summary>
        public long Sequence { get; }

        /// <summary>Payload digest of the release's code descriptor.</summary>
        public string PayloadSha256 { get; }

        /// <summary>Time of the last failure, whole seconds since 1970-01-01 UTC.</summary>
        public long FailedAtUnix { get; }

        /// <summary>Number of recorded failures.</summary>
        public int Count { get; }

        /// <summary>Telemetry code of the last failure, cleaned.</summary>
        public string Code { get; }

        internal bool Matches(long sequence, string? payloadSha256) =>
            Sequence == sequence && string.Equals(PayloadSha256, payloadSha256, StringComparison.Ordinal);
    }
}
