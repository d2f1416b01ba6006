using System.Text.Encodings.Web;
using System.Text.Json;
using Zavo.Shell.Code;

namespace Zavo.Release.Signing;

/// <summary>Writes signed envelopes: the Base64 payload bytes and the signature over those bytes.</summary>
public static class ReleaseEnvelope
{
    // Base64 and payload text go out unescaped; nothing here is ever embedded in HTML.
    internal static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The envelope JSON for the payload bytes, signed with the key.</summary>
    public static string Sign(ReleaseSigningKey key, ReadOnlySpan<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Compose(payload, key.Sign(payload));
    }

    /// <summary>The envelope JSON for payload and signature bytes as given, valid or not.</summary>
    public static string Compose(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> signature) =>
        JsonSerializer.Serialize(
            new SignedCodeDescriptor { Payload = Convert.ToBase64String(payload), Signature = Convert.ToBase64String(signature) },
            JsonOptions);
}
