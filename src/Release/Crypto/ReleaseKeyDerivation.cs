using Zavo.Shell.Crypto;

namespace Zavo.Release.Crypto;

/// <summary>
/// Release keys derived from one master secret and the key id, so the publisher and the key service
/// recompute a release's key when needed instead of keeping every key in a file.
/// </summary>
public static class ReleaseKeyDerivation
{
    /// <summary>The shortest master secret accepted: as strong as the keys it yields.</summary>
    public const int MinMasterSecretLength = 32;

    private static ReadOnlySpan<byte> Label => "zavo-release-key/"u8;

    /// <summary>The 32-byte release key of <paramref name="keyId"/> (for example 42-android).</summary>
    public static byte[] Derive(byte[] masterSecret, string keyId)
    {
        ArgumentNullException.ThrowIfNull(masterSecret);
        if (masterSecret.Length < MinMasterSecretLength)
        {
            throw new ArgumentException("Ana gizli anahtar en az 32 bayt olmalı.", nameof(masterSecret));
        }

        ArgumentException.ThrowIfNullOrEmpty(keyId);
        byte[] info = [.. Label, .. HotMzg1.Ascii(keyId)];
        return HotMzg1.HkdfSha256(masterSecret, null, info, HotMzg1.KeyLength);
    }
}
