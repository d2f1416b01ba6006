using System.Text.Encodings.Web;
using System.Text.Json;
using Zavo.Shell.Code;
using Zavo.Shell.Trust;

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

    /// <summary>
    /// The envelope JSON for the payload bytes signed by every key in order: the first signature where a
    /// single-signer envelope has it, the others in the "signatures" member that single-signer readers ignore.
    /// </summary>
    public static string SignAll(IReadOnlyList<ReleaseSigningKey> keys, ReadOnlySpan<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
        {
            throw new ArgumentException("At least one key must sign.", nameof(keys));
        }

        var signatures = new List<string>(keys.Count);
        foreach (var key in keys)
        {
            signatures.Add(Convert.ToBase64String(key.Sign(payload)));
        }

        return JsonSerializer.Serialize(
            new HotTrustEnvelope { Payload = Convert.ToBase64String(payload), Signature = signatures[0], Signatures = signatures.Count > 1 ? signatures[1..] : null },
            JsonOptions);
    }

    /// <summary>The envelope JSON for payload and signature bytes as given, valid or not.</summary>
    public static string Compose(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> signature) =>
        JsonSerializer.Serialize(
            new SignedCodeDescriptor { Payload = Convert.ToBase64String(payload), Signature = Convert.ToBase64String(signature) },
            JsonOptions);
}
