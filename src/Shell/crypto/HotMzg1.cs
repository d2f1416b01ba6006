using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zavo.Shell.Crypto;

/// <summary>
/// The MZG1 format: constants, key derivation, the key-request MAC and release-key unwrapping.
/// The client, the publisher and the key service all build their bytes from these members.
/// </summary>
public static class HotMzg1
{
    /// <summary>Encryption scheme name that selects this format in a code descriptor.</summary>
    public const string Scheme = "mzg1";

    public const int IvLength = 16;
    public const int TagLength = 32;
    public const int BlockLength = 16;
    public const int HeaderLength = 20;

    /// <summary>Largest possible difference between a container's size and its plaintext's size.</summary>
    public const int MaxOverhead = 68;

    public const int KeyLength = 32;

    /// <summary>Byte length of a decoded wrapped release key: IV, three cipher blocks, tag.</summary>
    public const int WrappedKeyLength = 96;

    /// <summary>Joins the request-MAC fields and follows the key id in the wrap MAC input.</summary>
    public const byte FieldSeparator = 0x1F;

    private const int MaxHkdfLength = 255 * 32;
    private const int WrapCipherLength = 48;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The four-byte file signature "MZG1".</summary>
    public static ReadOnlySpan<byte> Magic => "MZG1"u8;

    /// <summary>Prefix of the HKDF info that binds a file's keys to its path inside the release.</summary>
    public static ReadOnlySpan<byte> FileKeyLabel => "mzg1/"u8;

    /// <summary>Prefix of the HKDF info that binds the wrap keys to the key id.</summary>
    public static ReadOnlySpan<byte> WrapLabel => "mzg1-wrap/"u8;

    /// <summary>Whether a container of <paramref name="length"/> bytes has room for header, whole blocks and tag.</summary>
    public static bool IsWellFormedLength(long length)
    {
        var cipher = length - HeaderLength - TagLength;
        return cipher >= BlockLength && cipher % BlockLength == 0;
    }

    /// <summary>HKDF-SHA256; a missing or empty salt means 32 zero bytes.</summary>
    public static byte[] HkdfSha256(byte[] ikm, byte[]? salt, byte[]? info, int length)
    {
        ArgumentNullException.ThrowIfNull(ikm);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, MaxHkdfLength);
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, length, salt ?? [], info ?? []);
    }

    /// <summary>The encryption and MAC keys of one file, bound to the release key and the file's release path.</summary>
    public static void DeriveFileKeys(byte[] releaseKey, string releasePath, out byte[] encKey, out byte[] macKey)
    {
        if (releaseKey is null || releaseKey.Length != KeyLength)
        {
            throw new ArgumentException("Release anahtarı 32 bayt olmalı.", nameof(releaseKey));
        }

        ArgumentNullException.ThrowIfNull(releasePath);
        var info = Concat(FileKeyLabel, StrictUtf8.GetBytes(releasePath));
        SplitKeys(HkdfSha256(releaseKey, null, info, 2 * KeyLength), out encKey, out macKey);
    }

    /// <summary>The keys that wrap a release key for one request: bound to the client secret, the nonce and the key id.</summary>
    public static void DeriveWrapKeys(byte[] secret, byte[] nonce, string keyId, out byte[] wrapEnc, out byte[] wrapMac)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        var info = Concat(WrapLabel, Ascii(keyId));
        SplitKeys(HkdfSha256(secret, nonce, info, 2 * KeyLength), out wrapEnc, out wrapMac);
    }

    /// <summary>The tag of a wrapped key: covers the key id and nonce, so an answer fits one request only.</summary>
    public static byte[] WrapTag(byte[] wrapMac, string keyId, byte[] nonce, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> cipher)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, wrapMac);
        hmac.AppendData(Ascii(keyId));
        hmac.AppendData([FieldSeparator]);
        hmac.AppendData(nonce);
        hmac.AppendData(iv);
        hmac.AppendData(cipher);
        return hmac.GetHashAndReset();
    }

    /// <summary>Byte-wise comparison whose time does not depend on where the inputs differ.</summary>
    public static bool ConstantTimeEquals(byte[]? a, byte[]? b) =>
        a is not null && b is not null && a.Length == b.Length && CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>The MAC of a key request: HMAC-SHA256 under the client secret, as 64 lower-case hexadecimal digits.</summary>
    public static string RequestMac(byte[] secret, string platform, long sequence, int nativeBuild, string nonceHex, long unixTime)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var fields = new[]
        {
            Ascii(platform),
            Ascii(sequence.ToString(CultureInfo.InvariantCulture)),
            Ascii(nativeBuild.ToString(CultureInfo.InvariantCulture)),
            Ascii(nonceHex),
            Ascii(unixTime.ToString(CultureInfo.InvariantCulture)),
        };
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret);
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                hmac.AppendData([FieldSeparator]);
            }

            hmac.AppendData(fields[i]);
        }

        return Hex(hmac.GetHashAndReset());
    }

    /// <summary>Checks and decrypts a wrapped release key from the key service's answer.</summary>
    /// <exception cref="HotPatchKeyException">The answer is malformed or not authentic; the cause says why.</exception>
    public static byte[] UnwrapReleaseKey(string? bodyBase64, byte[] secret, byte[] nonce, string keyId)
    {
        try
        {
            return Unwrap(bodyBase64, secret, nonce, keyId);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or CryptographicException or ArgumentException)
        {
            throw new HotPatchKeyException("Yama anahtarı doğrulanamadı.", ex);
        }
    }

    /// <summary>Two lower-case hexadecimal digits per byte.</summary>
    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// ASCII bytes of a MAC or HKDF field. Anything outside ASCII, and the separator itself, is refused
    /// rather than substituted, so two different fields can never produce the same input.
    /// </summary>
    public static byte[] Ascii(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c > 0x7F || c == FieldSeparator)
            {
                throw new ArgumentException("Alan yalnız ASCII karakter içermeli.", nameof(text));
            }

            bytes[i] = (byte)c;
        }

        return bytes;
    }

    private static byte[] Unwrap(string? bodyBase64, byte[] secret, byte[] nonce, string keyId)
    {
        var wrapped = Convert.FromBase64String((bodyBase64 ?? string.Empty).Trim());
        if (wrapped.Length != WrappedKeyLength)
        {
            throw new InvalidDataException("sarma boyutu");
        }

        var iv = wrapped.AsSpan(0, IvLength);
        var cipher = wrapped.AsSpan(IvLength, WrapCipherLength);
        var tag = wrapped.AsSpan(IvLength + WrapCipherLength, TagLength);

        DeriveWrapKeys(secret, nonce, keyId, out var wrapEnc, out var wrapMac);
        try
        {
            var computed = WrapTag(wrapMac, keyId, nonce, iv, cipher);
            if (!CryptographicOperations.FixedTimeEquals(computed, tag))
            {
                throw new InvalidDataException("sarma MAC");
            }

            using var aes = Aes.Create();
            aes.Key = wrapEnc;
            var key = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            if (key.Length != KeyLength)
            {
                CryptographicOperations.ZeroMemory(key);
                throw new InvalidDataException("anahtar boyutu");
            }

            return key;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(wrapEnc);
            CryptographicOperations.ZeroMemory(wrapMac);
        }
    }

    private static void SplitKeys(byte[] okm, out byte[] first, out byte[] second)
    {
        first = okm[..KeyLength];
        second = okm[KeyLength..];
        CryptographicOperations.ZeroMemory(okm);
    }

    private static byte[] Concat(ReadOnlySpan<byte> label, byte[] rest)
    {
        var result = new byte[label.Length + rest.Length];
        label.CopyTo(result);
        rest.CopyTo(result.AsSpan(label.Length));
        return result;
    }
}
