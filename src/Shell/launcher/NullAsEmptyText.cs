using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zavo.Shell.Launcher;

/// <summary>Reads a JSON null where text is expected as the empty text; writes text unchanged.</summary>
internal sealed class NullAsEmptyText : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? string.Empty : reader.GetString() ?? string.Empty;

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
