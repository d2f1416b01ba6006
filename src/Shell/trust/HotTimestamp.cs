using System.Text.Json.Serialization;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Trust;

/// <summary>
/// The payload of the signed timestamp the server renews on a schedule: which code and content descriptors
/// are live, by payload digest, and until when that statement holds.
/// </summary>
public sealed record HotTimestamp
{
    /// <summary>The only payload schema this client reads.</summary>
    public const int TimestampSchema = 1;

    /// <summary>Largest envelope text, counted in UTF-8 bytes.</summary>
    public const int MaxEnvelopeBytes = 16384;

    /// <summary>
    /// How far a timestamp may be issued ahead of the device clock: the key service's window for a client's
    /// clock, so neither side lets the other's clock move a decision by more than that.
    /// </summary>
    public const long ClockWindowSeconds = 120;

    /// <summary>Payload schema number.</summary>
    [JsonPropertyName("schema")]
    public int Schema { get; init; }

    /// <summary>When the server signed it, in Unix seconds.</summary>
    [JsonPropertyName("issued")]
    public long Issued { get; init; }

    /// <summary>From when on it no longer vouches for anything, in Unix seconds.</summary>
    [JsonPropertyName("expires")]
    public long Expires { get; init; }

    /// <summary>Payload digest of the live code descriptor.</summary>
    [JsonPropertyName("codeDescriptorSha256")]
    public string? CodeDescriptorSha256 { get; init; }

    /// <summary>Payload digest of the live content descriptor.</summary>
    [JsonPropertyName("contentDescriptorSha256")]
    public string? ContentDescriptorSha256 { get; init; }

    /// <summary>
    /// Checks a timestamp envelope against the timestamp keys of <paramref name="trust"/> and the device time
    /// <paramref name="nowUnix"/>. Every refusal is a <see cref="HotStaleReleaseException"/>.
    /// </summary>
    public static HotTimestamp Verify(string? envelopeJson, HotTrustState trust, long nowUnix)
    {
        ArgumentNullException.ThrowIfNull(trust);
        if (string.IsNullOrEmpty(envelopeJson))
        {
            throw new HotStaleReleaseException("Zaman damgası yok.");
        }

        if (!SignedEnvelope.FitsInUtf8Bytes(envelopeJson, MaxEnvelopeBytes))
        {
            throw new HotStaleReleaseException("Zaman damgası boyut sınırını aşıyor.");
        }

        if (trust.TimestampKeys.Count == 0)
        {
            throw new HotStaleReleaseException("Güven belgesi zaman damgası anahtarı listelemiyor.");
        }

        HotTimestamp? stamp;
        try
        {
            var payload = SignedEnvelope.VerifySignature(
                envelopeJson, HotTrustedKeys.Join(trust.TimestampKeys), "Zaman damgası imza zarfı eksik.", "Zaman damgası imzası doğrulanamadı.");
            stamp = SignedEnvelope.DecodePayload<HotTimestamp>(payload, "Zaman damgası JSON geçersiz.");
        }
        catch (InvalidDataException e)
        {
            throw new HotStaleReleaseException(e.Message, e);
        }

        if (stamp is null
            || stamp.Schema != TimestampSchema
            || stamp.Expires <= stamp.Issued
            || !HotModuleLoader.ValidHash(stamp.CodeDescriptorSha256)
            || !HotModuleLoader.ValidHash(stamp.ContentDescriptorSha256))
        {
            throw new HotStaleReleaseException("Zaman damgası geçersiz.");
        }

        if (stamp.Issued > nowUnix + ClockWindowSeconds)
        {
            throw new HotStaleReleaseException("Zaman damgası gelecekten geliyor.");
        }

        if (nowUnix >= stamp.Expires)
        {
            throw new HotStaleReleaseException("Zaman damgasının süresi dolmuş.");
        }

        return stamp;
    }

    /// <summary>Refuses a code descriptor other than the one this timestamp names.</summary>
    public void RequireCode(string payloadSha256) => Require(CodeDescriptorSha256, payloadSha256);

    /// <summary>Refuses a content descriptor other than the one this timestamp names.</summary>
    public void RequireContent(string payloadSha256) => Require(ContentDescriptorSha256, payloadSha256);

    private static void Require(string? named, string served)
    {
        if (!string.Equals(named, served, StringComparison.Ordinal))
        {
            throw new HotStaleReleaseException("Zaman damgası başka bir descriptor'ı adlandırıyor.");
        }
    }
}
