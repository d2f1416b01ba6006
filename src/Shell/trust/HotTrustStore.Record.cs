/*
 * Carries the stored chain between Write and Read, which refuses a missing chain but turns null
 * entries into empty text.
 */
using System.Text.Json.Serialization;

namespace Zavo.Shell.Trust;

public sealed partial class HotTrustStore
{
    /// <summary>The stored file's JSON record.</summary>
    internal sealed record Record
    {
        [JsonPropertyName("schema")]
        public int Schema { get; init; }

        [JsonPropertyName("chain")]
        public IReadOnlyList<string?>? Chain { get; init; }
    }
}
