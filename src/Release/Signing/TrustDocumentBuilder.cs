using System.Text.Json.Nodes;
using Zavo.Shell.Trust;

namespace Zavo.Release.Signing;

/// <summary>Builds trust document payloads; every member can be set to any value, so tests can build refused ones too.</summary>
public sealed class TrustDocumentBuilder : ReleasePayloadBuilder<TrustDocumentBuilder>
{
    /// <summary>Version <paramref name="version"/> listing <paramref name="keys"/> (public XML), needing <paramref name="threshold"/> of them, with <paramref name="timestampKeys"/>.</summary>
    public TrustDocumentBuilder(long version, IEnumerable<string> keys, int threshold, IEnumerable<string> timestampKeys)
        : base(new JsonObject
        {
            ["schema"] = HotTrustDocument.TrustSchema,
            ["version"] = version,
            ["threshold"] = threshold,
            ["keys"] = new JsonArray([.. keys.Select(k => (JsonNode?)JsonValue.Create(k))]),
            ["timestampKeys"] = new JsonArray([.. timestampKeys.Select(k => (JsonNode?)JsonValue.Create(k))]),
        })
    {
    }

    /// <summary>The envelope signed by every one of <paramref name="signers"/>.</summary>
    public string SignAll(IReadOnlyList<ReleaseSigningKey> signers) => ReleaseEnvelope.SignAll(signers, ToPayloadBytes());
}
