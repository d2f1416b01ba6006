using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zavo.Shell.Shared;

/// <summary>Opens signed release envelopes; each kind of document brings its own failure messages.</summary>
internal static class SignedEnvelope
{
    // Invalid bytes must fail the payload, not turn into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>True for a non-empty text of at most maxBytes UTF-8 bytes; counts nothing when the characters alone are too many.</summary>
    public static bool FitsInUtf8Bytes([NotNullWhen(true)] string? text, int maxBytes) =>
        !string.IsNullOrEmpty(text) && text.Length <= maxBytes && Encoding.UTF8.GetByteCount(text) <= maxBytes;

    /// <summary>Maps the envelope, checks the RSA PKCS#1 v1.5 SHA-256 signature over the decoded payload and returns the payload bytes.</summary>
    public static byte[] VerifySignature(string envelopeJson, string publicKeyXml, string missingMessage, string unverifiedMessage)
    {
        try
        {
            var envelope = JsonSerializer.Deserialize<HotSignedEnvelope>(envelopeJson);
            if (envelope is null || string.IsNullOrEmpty(envelope.Payload) || string.IsNullOrEmpty(envelope.Signature))
            {
                throw new InvalidDataException(missingMessage);
            }

            var payload = Convert.FromBase64String(envelope.Payload);
            var signature = Convert.FromBase64String(envelope.Signature);

            // The key text may name several trusted keys; any one of them signing is enough.
            foreach (var key in HotTrustedKeys.Split(publicKeyXml))
            {
                if (Verifies(payload, signature, key))
                {
                    return payload;
                }
            }

            throw new InvalidDataException(unverifiedMessage);
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or ArgumentException)
        {
            throw new InvalidDataException(unverifiedMessage, e);
        }
    }

    /// <summary>Whether <paramref name="signature"/> is the RSA PKCS#1 v1.5 SHA-256 signature of <paramref name="payload"/> by the one key in <paramref name="publicKeyXml"/>.</summary>
    /// <exception cref="CryptographicException">The key text is not a usable RSA public key.</exception>
    public static bool Verifies(byte[] payload, byte[] signature, string publicKeyXml)
    {
        // A fresh key object per call: nothing about the key outlives this verification.
        using var rsa = RSA.Create();
        rsa.FromXmlString(publicKeyXml);
        return rsa.VerifyData(payload, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>Decodes the payload as strict UTF-8 and maps its JSON onto T; either failure becomes an integrity failure.</summary>
    public static T? DecodePayload<T>(byte[] payload, string invalidMessage)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(StrictUtf8.GetString(payload));
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException covers the strict decoder's refusal of invalid byte sequences.
            throw new InvalidDataException(invalidMessage, e);
        }
    }
}
