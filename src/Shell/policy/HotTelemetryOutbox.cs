namespace Zavo.Shell.Policy;

/// <summary>Telemetry events waiting to be posted, oldest first, as their JSON lines; survives restarts as a file.</summary>
public sealed class HotTelemetryOutbox
{
    /// <summary>Most events kept; older ones are dropped first.</summary>
    public const int Max = 20;

    /// <summary>Longest stored outbox text that is read; anything longer reads as empty.</summary>
    public const int MaxTextLength = 16384;

    private const string LinePrefix = "{\"build\":";

    private readonly string[] _lines;

    private HotTelemetryOutbox(string[] lines)
    {
        _lines = lines;
    }

    /// <summary>The outbox with no events.</summary>
    public static HotTelemetryOutbox Empty { get; } = new([]);

    /// <summary>Number of events waiting.</summary>
    public int Count => _lines.Length;

    /// <summary>
    /// Reads stored outbox text. Pieces that do not look like event lines are dropped; the kept
    /// ones are posted exactly as read, so a damaged file costs only its damaged lines.
    /// </summary>
    public static HotTelemetryOutbox Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            return Empty;
        }

        var kept = new List<string>(Max);
        foreach (var piece in text.Split('\n'))
        {
            if (kept.Count == Max)
            {
                break;
            }

            if (piece.StartsWith(LinePrefix, StringComparison.Ordinal)
                && piece.EndsWith('}')
                && !piece.Contains('\r', StringComparison.Ordinal))
            {
                kept.Add(piece);
            }
        }

        return kept.Count == 0 ? Empty : new HotTelemetryOutbox([.. kept]);
    }

    /// <summary>A new outbox with <paramref name="e"/> appended, dropping the oldest events beyond <see cref="Max"/>.</summary>
    public HotTelemetryOutbox Add(HotTelemetryEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var keep = Math.Min(_lines.Length, Max - 1);
        var lines = new string[keep + 1];
        Array.Copy(_lines, _lines.Length - keep, lines, 0, keep);
        lines[keep] = e.ToJson();
        return new HotTelemetryOutbox(lines);
    }

    /// <summary>The batch that is posted: the stored lines as the elements of an "events" array.</summary>
    public string ToBatchJson() => "{\"events\":[" + string.Join(',', _lines) + "]}";

    /// <summary>The file text: lines joined by a line feed, none after the last; empty for no events.</summary>
    public string Serialize() => string.Join('\n', _lines);
}
