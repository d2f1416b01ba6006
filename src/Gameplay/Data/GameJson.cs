using System.Text;
using System.Text.Json;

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
}
