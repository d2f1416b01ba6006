using System.Security.Cryptography;
using System.Text;
using Zavo.Release.Building;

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

    /// <summary>
    /// Reads a private key written by <see cref="SavePrivateKey"/> (PKCS#8 PEM); refuses the file when group
    /// or other users can reach it, and keys below <see cref="MinKeySizeBits"/>.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The file is open to other users.</exception>
    /// <exception cref="InvalidDataException">The file holds no usable RSA private key.</exception>
    public static ReleaseSigningKey LoadPrivateKey(string path)
    {
        var pem = PrivateFile.ReadAllBytes(path);
        var rsa = RSA.Create();
        try
        {
            try
            {
                rsa.ImportFromPem(Encoding.UTF8.GetString(pem));
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                throw new InvalidDataException($"{path} holds no RSA private key in PEM form.", ex);
            }

            if (rsa.KeySize < MinKeySizeBits)
            {
                throw new InvalidDataException($"{path} holds a {rsa.KeySize}-bit key; signing needs at least {MinKeySizeBits} bits.");
            }

            // A public-only PEM imports too, but cannot sign.
            _ = rsa.ExportParameters(includePrivateParameters: true);
            return new ReleaseSigningKey(rsa);
        }
        catch (CryptographicException ex)
        {
            rsa.Dispose();
            throw new InvalidDataException($"{path} holds no RSA private key.", ex);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>Writes the private key as PKCS#8 PEM to a new owner-only file; an existing file is never replaced.</summary>
    /// <exception cref="IOException"><paramref name="path"/> already exists.</exception>
    public void SavePrivateKey(string path)
    {
        var pem = Encoding.UTF8.GetBytes(_rsa.ExportPkcs8PrivateKeyPem());
        try
        {
            PrivateFile.WriteNew(path, pem);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(pem);
        }
    }

    /// <summary>The RSA PKCS#1 v1.5 signature with SHA-256 over the bytes.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) =>
        _rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public void Dispose() => _rsa.Dispose();
}
