using System.Text.Json.Serialization;

namespace Zavo.Shell.Activation;

public sealed partial class HotActivationJournal
{
    /// <summary>The stored form of the journal; keys are written in declaration order.</summary>
    public sealed record Record
    {
        /// <summary>Record schema; only <see cref="HotActivationJournal.Schema"/> is read.</summary>
        [JsonPropertyName("schema")]
        public int Schema { get; init; }

        /// <summary>Sequence of the recorded release; must equal the one inside the signed descriptor.</summary>
        [JsonPropertyName("highestAcceptedSequence")]
        public long HighestAcceptedSequence { get; init; }

        /// <summary>Absolute, normalised release directory at the time of recording.</summary>
        [JsonPropertyName("releaseRoot")]
        public string? ReleaseRoot { get; init; }

        /// <summary>The release's complete signed descriptor envelope text.</summary>
        [JsonPropertyName("signedDescriptor")]
        public string? SignedDescriptor { get; init; }

        /// <summary>Payload digest of the envelope; must equal the one recomputed from <see cref="SignedDescriptor"/>.</summary>
        [JsonPropertyName("payloadSha256")]
        public string? PayloadSha256 { get; init; }
    }
}
