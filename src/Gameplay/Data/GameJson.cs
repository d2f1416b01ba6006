using System.Text;
using System.Text.Json;
using Zavo.Engine.Ui;
using Zavo.Gameplay.Saving;

namespace Zavo.Gameplay.Data;

/// <summary>The one JSON form of the game's files: camel-case keys, every key known, none repeated, nothing left out that is required.</summary>
internal static class GameJson
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        MaxDepth = 16,
    };

    /// <summary>Maps <paramref name="json"/> onto a <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON of that shape; the message names <paramref name="source"/>.</exception>
    public static T Read<T>(string json, string source)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new InvalidDataException(source + ": boş.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(source + ": JSON geçersiz: " + ex.Message, ex);
        }
    }

    /// <summary>The UTF-8 text of a game file, without a leading byte-order mark.</summary>
    /// <exception cref="InvalidDataException">The bytes are not UTF-8; the message names <paramref name="source"/>.</exception>
    public static string Decode(byte[] bytes, string source)
    {
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.StartsWith('\uFEFF') ? text[1..] : text;
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException(source + ": UTF-8 değil.", ex);
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads and writes one small value of each file's shape. A release's assembly is new to the process, so the
    /// first read of each shape pays for its serializer metadata and code; run on a worker, that cost stays off
    /// the frame that switches to the release.
    /// </summary>
    public static void WarmUp()
    {
        var tile = new TilePoint(0, 0);
        var color = new UiColor(0, 0, 0);
        RoundTrip(new CharacterState(CharacterState.CurrentSchema, "-", tile, ["-"]));
        RoundTrip(new TownData("-", ["-"], new Dictionary<string, TileKind> { ["-"] = new(color, Walkable: true) }, tile));
        RoundTrip(new NpcList([new NpcData("-", "-", tile, color)]));
        RoundTrip(new GameplayActions(1, [new GameplayAction("-", "-", "-", [new ActionStep("-", "-", "-")])]));
    }

    private static void RoundTrip<T>(T value)
        where T : class => Read<T>(Write(value), typeof(T).Name);
}
