using System.Globalization;
using Zavo.Shell.Crypto;

namespace Zavo.Release.Crypto;

/// <summary>The key service's side of a key request: strict reading of the query fields and the MAC check.</summary>
public static class KeyRequestCheck
{
    private const int NonceHexLength = 32;
    private const int MacHexLength = 64;
    private const int MaxPlatformLength = 32;

    /// <summary>
    /// Reads the six query values. Every number must be in its canonical decimal form and the nonce and MAC
    /// in lower-case hexadecimal, so the MAC is checked over exactly the text the client signed.
    /// </summary>
    public static bool TryParse(string? p, string? s, string? b, string? n, string? t, string? h, out KeyRequest? request)
    {
        request = null;
        if (!IsPlatformCode(p)
            || !TryCanonicalInt64(s, out var sequence)
            || !TryCanonicalInt64(b, out var nativeBuild)
            || nativeBuild is < int.MinValue or > int.MaxValue
            || !IsLowerHex(n, NonceHexLength)
            || !TryCanonicalInt64(t, out var unixTime)
            || !IsLowerHex(h, MacHexLength))
        {
            return false;
        }

        request = new KeyRequest(new HotKeyRequest(p!, sequence, (int)nativeBuild, n!, unixTime, h!));
        return true;
    }

    /// <summary>Whether the request's MAC was made with <paramref name="secret"/>; constant time in the MAC's value.</summary>
    public static bool IsAuthentic(KeyRequest request, byte[] secret)
    {
        ArgumentNullException.ThrowIfNull(request);
        var received = request.Received;
        var expected = HotMzg1.RequestMac(secret, received.Platform, received.Sequence, received.NativeBuild, received.NonceHex, received.UnixTime);
        return HotMzg1.ConstantTimeEquals(HotMzg1.Ascii(expected), HotMzg1.Ascii(received.Mac));
    }

    /// <summary>The nonce bytes the answer must be wrapped with.</summary>
    public static byte[] Nonce(KeyRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Convert.FromHexString(request.NonceHex);
    }

    private static bool IsPlatformCode(string? text) =>
        !string.IsNullOrEmpty(text)
        && text.Length <= MaxPlatformLength
        && text.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c));

    private static bool TryCanonicalInt64(string? text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
        && string.Equals(value.ToString(CultureInfo.InvariantCulture), text, StringComparison.Ordinal);

    private static bool IsLowerHex(string? text, int length) =>
        text is not null && text.Length == length && text.All(char.IsAsciiHexDigitLower);
}
