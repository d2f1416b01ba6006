using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zavo.Release.Building;

/// <summary>What the history keeps about one published release: "release.json" in its history folder, written once.</summary>
/// <param name="Sequence">The release sequence.</param>
/// <param name="Published">When it was published (UTC).</param>
/// <param name="CodeSha256">SHA-256 of its assembly, as the code descriptor gives it.</param>
/// <param name="Files">Files published, envelopes included.</param>
/// <param name="Bytes">Their total size as published.</param>
/// <param name="Channel">The channel it went to; empty for the release root itself.</param>
/// <param name="Source">What it republishes ("rollback of 5", "promoted 7 from staging"); empty for a new build.</param>
public sealed record ReleaseRecord(long Sequence, DateTimeOffset Published, string CodeSha256, int Files, long Bytes, string Channel, string Source)
{
    /// <summary>Name of the record inside a release's history folder.</summary>
    public const string FileName = "release.json";

    /// <summary>The record as one JSON object.</summary>
    public JsonObject ToJson() => new()
    {
        ["sequence"] = Sequence,
        ["published"] = Published.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        ["codeSha256"] = CodeSha256,
        ["files"] = Files,
        ["bytes"] = Bytes,
        ["channel"] = Channel,
        ["source"] = Source,
    };

    /// <summary>Reads a record the publisher wrote.</summary>
    /// <exception cref="InvalidDataException">The text is not such a record.</exception>
    public static ReleaseRecord Parse(string json)
    {
        try
        {
            var node = JsonNode.Parse(json)?.AsObject() ?? throw new InvalidDataException("A release record is empty.");
            return new ReleaseRecord(
                Member(node, "sequence").GetValue<long>(),
                DateTimeOffset.Parse(Member(node, "published").GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal),
                Member(node, "codeSha256").GetValue<string>(),
                Member(node, "files").GetValue<int>(),
                Member(node, "bytes").GetValue<long>(),
                node["channel"]?.GetValue<string>() ?? string.Empty,
                node["source"]?.GetValue<string>() ?? string.Empty);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("A release record is not readable: " + ex.Message, ex);
        }
    }

    private static JsonNode Member(JsonObject node, string name) =>
        node[name] ?? throw new InvalidDataException($"A release record lacks \"{name}\".");
}
