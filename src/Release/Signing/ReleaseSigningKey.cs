using System.Security.Cryptography;

namespace Zavo.Release.Signing;

/// <summary>An RSA key pair that signs release envelopes; clients get only its public half as XML key-value text.</summary>
public sealed class ReleaseSigningKey : IDisposable
{
    /// <summary>Smallest key size accepted for signing releases.</summary>
    public const int MinKeySizeBits = 2048;

    /// <summary>Key size used when none is given.</summary>
    public const int DefaultKeySizeBits = 3072;

    private readonly RSA _rsa;

    private ReleaseSigningKey(RSA rsa)
    {
        _rsa = rsa;
    }

    /// <summary>The public key in the XML key-value form (Modulus and Exponent) that clients are configured with.</summary>
    public string PublicKeyXml => _rsa.ToXmlString(includePrivateParameters: false);

    /// <summary>Creates a new random key pair.</summary>
    public static ReleaseSigningKey Generate(int keySizeBits = DefaultKeySizeBits)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keySizeBits, MinKeySizeBits);
        return new ReleaseSigningKey(RSA.Create(keySizeBits));
    }

    /// <summary>The RSA PKCS#1 v1.5 signature with SHA-256 over the bytes.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) =>
        _rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public void Dispose() => _rsa.Dispose();
}
