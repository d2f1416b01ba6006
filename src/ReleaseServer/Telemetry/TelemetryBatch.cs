using System.Text.Json;
using Zavo.Shell.Policy;

namespace Zavo.ReleaseServer.Telemetry;

/// <summary>
/// Strict reading of a posted telemetry batch: {"events":[...]} with at most one outbox of events,
/// each with exactly the keys build, seq, platform, step and code, its text already in cleaned form.
/// </summary>
public static class TelemetryBatch
{
    /// <summary>Largest accepted body. A full outbox of well-formed events is about 3.3 KB; its stored text is capped at 16384 characters.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Most events in one batch: one full outbox.</summary>
    public const int MaxEvents = HotTelemetryOutbox.Max;

    private static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = 3,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The events of <paramref name="json"/>, or false when it is larger than allowed or not exactly a batch.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out IReadOnlyList<HotTelemetryEvent> events)
    {
        events = [];
        if (json.Length > MaxBytes)
        {
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(json, Options);
            var parsed = ReadBatch(ref reader);
            if (parsed is null || reader.Read())
            {
                return false;
            }

            events = parsed;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // A string that is not valid UTF-8 or escapes that do not decode.
            return false;
        }
    }

    private static List<HotTelemetryEvent>? ReadBatch(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
            || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("events"u8)
            || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            return null;
        }

        var events = new List<HotTelemetryEvent>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (events.Count == MaxEvents)
            {
                return null;
            }

            var e = ReadEvent(ref reader);
            if (e is null)
            {
                return null;
            }

            events.Add(e);
        }

        return reader.TokenType == JsonTokenType.EndArray && reader.Read() && reader.TokenType == JsonTokenType.EndObject
            ? events
            : null;
    }

    private static HotTelemetryEvent? ReadEvent(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        long? build = null;
        long? sequence = null;
        string? platform = null, step = null, code = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString();
            if (!reader.Read())
            {
                return null;
            }

            var ok = key switch
            {
                "build" => build is null && TryNumber(ref reader, int.MinValue, int.MaxValue, out build),
                "seq" => sequence is null && TryNumber(ref reader, long.MinValue, long.MaxValue, out sequence),
                "platform" => platform is null && TryClean(ref reader, HotTelemetryEvent.MaxPlatformLength, out platform),
                "step" => step is null && TryClean(ref reader, HotTelemetryEvent.MaxStepLength, out step),
                "code" => code is null && TryClean(ref reader, HotTelemetryEvent.MaxCodeLength, out code),
                _ => false,
            };
            if (!ok)
            {
                return null;
            }
        }

        return reader.TokenType == JsonTokenType.EndObject && build is { } b && sequence is { } s && platform is not null && step is not null && code is not null
            ? new HotTelemetryEvent((int)b, s, platform, step, code)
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
        if (!string.Equals(HotTelemetryEvent.Clean(text, max), text, StringComparison.Ordinal))
        {
            return false;
        }

        value = text;
        return true;
    }
}
