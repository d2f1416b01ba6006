using System.Text;
using System.Text.Json.Nodes;

namespace Zavo.Release.Signing;

/// <summary>Common ground of the descriptor payload builders: one JSON object whose members can be set to anything, and its signing.</summary>
public abstract class ReleasePayloadBuilder<TSelf>
    where TSelf : ReleasePayloadBuilder<TSelf>
{
    /// <summary>Starts from these members, in the order they are written.</summary>
    protected ReleasePayloadBuilder(JsonObject fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        Fields = fields;
    }

    /// <summary>The payload's members.</summary>
    protected JsonObject Fields { get; }

    /// <summary>Sets a member to any JSON value (none writes JSON null), including ones of the wrong type or unknown members.</summary>
    public TSelf Set(string name, JsonNode? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Fields[name] = value;
        return (TSelf)this;
    }

    /// <summary>Leaves a member out of the payload.</summary>
    public TSelf Remove(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Fields.Remove(name);
        return (TSelf)this;
    }

    /// <summary>The payload as compact JSON text.</summary>
    public string ToJson() => Fields.ToJsonString(ReleaseEnvelope.JsonOptions);

    /// <summary>The payload as the UTF-8 bytes that get signed.</summary>
    public byte[] ToPayloadBytes() => Encoding.UTF8.GetBytes(ToJson());

    /// <summary>The signed envelope of the payload.</summary>
    public string Sign(ReleaseSigningKey key) => ReleaseEnvelope.Sign(key, ToPayloadBytes());
}
