using System.Globalization;

namespace Zavo.Shell.Crypto;

/// <summary>
/// One release-key request as it travels in the query: platform code, release sequence, native build,
/// nonce, client time and the MAC over them. The client builds it; the key service reads the same fields.
/// </summary>
public sealed record HotKeyRequest(string Platform, long Sequence, int NativeBuild, string NonceHex, long UnixTime, string Mac)
{
    public const string PlatformParameter = "p";
    public const string SequenceParameter = "s";
    public const string NativeBuildParameter = "b";
    public const string NonceParameter = "n";
    public const string TimeParameter = "t";
    public const string MacParameter = "h";

    /// <summary>The key id the answer is wrapped for: the sequence in decimal, "-", the platform code.</summary>
    public string KeyId => KeyIdOf(Sequence, Platform);

    /// <summary>The query text, starting with "?", in the order p, s, b, n, t, h.</summary>
    public string Query => string.Create(
        CultureInfo.InvariantCulture,
        $"?{PlatformParameter}={Uri.EscapeDataString(Platform)}&{SequenceParameter}={Sequence}&{NativeBuildParameter}={NativeBuild}&{NonceParameter}={Uri.EscapeDataString(NonceHex)}&{TimeParameter}={UnixTime}&{MacParameter}={Mac}");

    /// <summary>A request for the key of one release, signed with the client secret.</summary>
    public static HotKeyRequest Create(byte[] secret, string platform, long sequence, int nativeBuild, byte[] nonce, long unixTime)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        var nonceHex = HotMzg1.Hex(nonce);
        return new HotKeyRequest(
            platform,
            sequence,
            nativeBuild,
            nonceHex,
            unixTime,
            HotMzg1.RequestMac(secret, platform, sequence, nativeBuild, nonceHex, unixTime));
    }

    /// <summary>The platform codes a key id may carry: only the mobile release lines are encrypted.</summary>
    public static IReadOnlyList<string> PlatformCodes { get; } = ["android", "ios"];

    /// <summary>The key id of a release: sequence in decimal, "-", and the (already lower-cased) platform code.</summary>
    public static string KeyIdOf(long sequence, string platformCode)
    {
        ArgumentNullException.ThrowIfNull(platformCode);
        return sequence.ToString(CultureInfo.InvariantCulture) + "-" + platformCode;
    }
}
