using System.Security.Cryptography;
using Zavo.Shell.Crypto;

namespace Zavo.Release.Crypto;

/// <summary>Wraps a release key for one key request, producing the body a client unwraps.</summary>
public static class ReleaseKeyWrap
{
    /// <summary>
    /// The Base64 body for a request with <paramref name="nonce"/> for <paramref name="keyId"/>: IV, the
    /// encrypted key and a tag that binds both, all under keys only that client and that request share.
    /// </summary>
    public static string Wrap(byte[] releaseKey, byte[] secret, byte[] nonce, string keyId)
    {
        if (releaseKey is null || releaseKey.Length != HotMzg1.KeyLength)
        {
            throw new ArgumentException("Release anahtarı 32 bayt olmalı.", nameof(releaseKey));
        }

        HotMzg1.DeriveWrapKeys(secret, nonce, keyId, out var wrapEnc, out var wrapMac);
        try
        {
            var iv = RandomNumberGenerator.GetBytes(HotMzg1.IvLength);
            using var aes = Aes.Create();
            aes.Key = wrapEnc;
            var cipher = aes.EncryptCbc(releaseKey, iv, PaddingMode.PKCS7);
            var tag = HotMzg1.WrapTag(wrapMac, keyId, nonce, iv, cipher);
            return Convert.ToBase64String([.. iv, .. cipher, .. tag]);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(wrapEnc);
            CryptographicOperations.ZeroMemory(wrapMac);
        }
    }
}
