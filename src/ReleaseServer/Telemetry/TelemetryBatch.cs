using System.Text.Json;
using Zavo.Release.Telemetry;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// Reading of a posted telemetry batch, {"events":[...]}, event by event: each element with exactly the
/// keys build, seq, platform and step and code, its text already in cleaned form, is taken; every other
/// element is refused on its own, so one damaged outbox line does not cost the events beside it.
/// </summary>
public static class TelemetryBatch
{
    /// <summary>Largest accepted body. A full outbox of well-formed events is about 3.3 KB; its stored text is capped at 16384 characters.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Most events taken from one batch: one full outbox. Elements past it are refused.</summary>
    public const int MaxEvents = TelemetryEvent.MaxPerBatch;

    private static readonly JsonReaderOptions Options = new()
    {
        // Room for an element that nests a little, so it is refused alone; deeper bodies are read line by line.
        MaxDepth = 8,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    // The client joins its outbox lines, each "{"build":...}", with "," inside these two.
    private static ReadOnlySpan<byte> OutboxHead => "{\"events\":["u8;

    private static ReadOnlySpan<byte> OutboxTail => "]}"u8;

    private static ReadOnlySpan<byte> LineBreak => "},{\"build\":"u8;

    /// <summary>
    /// The events of <paramref name="json"/> and the number of its elements refused, or false when it is
    /// larger than allowed or not a batch at all.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out IReadOnlyList<TelemetryEvent> events, out int refused)
    {
        events = [];
        refused = 0;
        if (json.Length > MaxBytes)
        {
            return false;
        }

        var elements = ReadDocument(json) ?? ReadOutboxLines(json);
        if (elements is null)
        {
            return false;
        }

        var taken = elements.Take(MaxEvents).OfType<TelemetryEvent>().ToList();
        events = taken;
        refused = elements.Count - taken.Count;
        return true;
    }

    // The whole body as one JSON document: each element read (null when refused), or null when the
    // body is not valid JSON of the batch's shape.
    private static List<TelemetryEvent?>? ReadDocument(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
                || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("events"u8)
                || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                return null;
            }

            var elements = new List<TelemetryEvent?>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                elements.Add(ReadElement(ref reader));
            }

            return reader.TokenType == JsonTokenType.EndArray && reader.Read() && reader.TokenType == JsonTokenType.EndObject && !reader.Read()
                ? elements
                : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Broken syntax, or a string that is not valid UTF-8.
            return null;
        }
    }

    // A body that is not valid JSON but has the outbox's form: split at the line joints and read each
    // line alone, so a damaged line breaks only itself.
    private static List<TelemetryEvent?>? ReadOutboxLines(ReadOnlySpan<byte> json)
    {
        if (json.Length < OutboxHead.Length + OutboxTail.Length || !json.StartsWith(OutboxHead) || !json.EndsWith(OutboxTail))
        {
            return null;
        }

        var elements = new List<TelemetryEvent?>();
        var rest = json[(OutboxHead.Length - 1)..^(OutboxTail.Length - 1)];
        while (true)
        {
            // Each line keeps its own closing brace and the next its opening "{"build":".
            var joint = rest.IndexOf(LineBreak);
            var line = joint < 0 ? rest[1..^1] : rest[1..(joint + 1)];
            elements.Add(ReadLine(line));
            if (joint < 0)
            {
                return elements;
            }

            rest = rest[(joint + 1)..];
        }
    }

    private static TelemetryEvent? ReadLine(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line, Options);
            if (!reader.Read())
            {
                return null;
            }

            var e = ReadElement(ref reader);
            return reader.Read() ? null : e;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    // Reads one array element to its end, whatever it holds, so the reader stays on the array.
    private static TelemetryEvent? ReadElement(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }

        long? build = null;
        long? sequence = null;
        string? platform = null, step = null, code = null;
        var valid = true;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString();
            reader.Read();
            valid &= key switch
            {
                "build" => build is null && TryNumber(ref reader, int.MinValue, int.MaxValue, out build),
                "seq" => sequence is null && TryNumber(ref reader, long.MinValue, long.MaxValue, out sequence),
                "platform" => platform is null && TryClean(ref reader, TelemetryEvent.MaxPlatformLength, out platform),
                "step" => step is null && TryClean(ref reader, TelemetryEvent.MaxStepLength, out step),
                "code" => code is null && TryClean(ref reader, TelemetryEvent.MaxCodeLength, out code),
                _ => false,
            };

            // A nested value is skipped whole; a plain one has been read already.
            reader.Skip();
        }

        return valid && build is { } b && sequence is { } s && platform is not null && step is not null && code is not null
            ? new TelemetryEvent((int)b, s, platform, step, code)
            : null;
    }

    private static bool TryNumber(ref Utf8JsonReader reader, long min, long max, out long? value)
    {
        value = null;
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var v) || v < min || v > max)
        {
            return false;
        }

        value = v;
        return true;
    }

    // Text must already be what the client's cleaning rule leaves, so nothing stored ever needed changing.
    private static bool TryClean(ref Utf8JsonReader reader, int max, out string? value)
    {
        value = null;
        if (reader.TokenType != JsonTokenType.String)
        {
            return false;
        }

        var text = reader.GetString()!;
        if (!string.Equals(TelemetryEvent.Clean(text, max), text, StringComparison.Ordinal))
        {
            return false;
        }

        value = text;
        return true;
    }
}
