using System.Security.Cryptography;

namespace Zavo.Shell.Shared;

/// <summary>
/// The text form of a set of trusted RSA public keys: one or more XML key-value elements one after the other.
/// A single key is the configured key text itself, so every place that takes a public key takes a set.
/// </summary>
public static class HotTrustedKeys
{
    /// <summary>Most keys one set may hold.</summary>
    public const int MaxKeys = 16;

    private const string KeyEnd = "</RSAKeyValue>";

    /// <summary>The keys of the set, each as its own key text; a text without several elements is one key, unchanged.</summary>
    /// <exception cref="CryptographicException">The set holds more than <see cref="MaxKeys"/> keys.</exception>
    public static IReadOnlyList<string> Split(string keysText)
    {
        ArgumentNullException.ThrowIfNull(keysText);
        var first = keysText.IndexOf(KeyEnd, StringComparison.Ordinal);
        if (first < 0 || keysText.IndexOf(KeyEnd, first + KeyEnd.Length, StringComparison.Ordinal) < 0)
        {
            return [keysText];
        }

        var keys = new List<string>();
        var start = 0;
        while (start < keysText.Length)
        {
            var end = keysText.IndexOf(KeyEnd, start, StringComparison.Ordinal);
            var piece = end < 0 ? keysText[start..] : keysText[start..(end + KeyEnd.Length)];
            start += piece.Length;
            if (piece.Trim().Length == 0)
            {
                continue;
            }

            // A trailing piece that is no element is kept, so its key import fails rather than being skipped.
            keys.Add(piece.Trim());
            if (keys.Count > MaxKeys)
            {
                throw new CryptographicException("Güvenilen anahtar kümesi çok büyük.");
            }
        }

        return keys;
    }

    /// <summary>The set's text for <paramref name="keys"/>, in their order.</summary>
    public static string Join(IEnumerable<string> keys) => string.Concat(keys);

    /// <summary>The one canonical text of a public key, so the same key written differently compares equal, and its size in bits.</summary>
    /// <exception cref="CryptographicException">The text is not a usable RSA public key.</exception>
    public static string Canonical(string keyXml, out int keySizeBits)
    {
        ArgumentNullException.ThrowIfNull(keyXml);
        using var rsa = RSA.Create();
        rsa.FromXmlString(keyXml);
        keySizeBits = rsa.KeySize;
        return rsa.ToXmlString(includePrivateParameters: false);
    }
}
