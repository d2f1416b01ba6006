using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zavo.Engine.Http;

namespace Zavo.TestSupport;

/// <summary>
/// A throw-away certificate authority for tests: issues server certificates for loopback names and
/// can make the engine's HTTP facility trust it. Keys live in memory only.
/// </summary>
public sealed class TestCertificateAuthority : IDisposable
{
    private static readonly Lazy<TestCertificateAuthority> TrustedInstance = new(() =>
    {
        var authority = new TestCertificateAuthority("Zavo Test CA");
        authority.TrustInProcess();
        return authority;
    });

    private readonly ECDsa _key;

    /// <summary>Creates a new authority with its own key; nothing trusts it yet.</summary>
    public TestCertificateAuthority(string name = "Zavo Untrusted Test CA")
    {
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", _key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        Certificate = request.CreateSelfSigned(now.AddDays(-60), now.AddYears(10));
    }

    /// <summary>The process-wide authority that the engine's HTTP facility trusts (added on first use).</summary>
    public static TestCertificateAuthority Trusted => TrustedInstance.Value;

    /// <summary>The authority's own certificate (with its private key).</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>
    /// Issues a server certificate with a private key, valid for <paramref name="names"/> (host names
    /// or IP addresses; by default "localhost", 127.0.0.1 and ::1) between the given times (by default
    /// from yesterday for a year; the authority itself is valid from 60 days ago for ten years).
    /// </summary>
    public X509Certificate2 IssueServerCertificate(
        IReadOnlyList<string>? names = null,
        DateTimeOffset? notBefore = null,
        DateTimeOffset? notAfter = null)
    {
        names ??= ["localhost", "127.0.0.1", "::1"];
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={names[0]}", key, HashAlgorithmName.SHA256);
        var alternative = new SubjectAlternativeNameBuilder();
        foreach (var name in names)
        {
            if (IPAddress.TryParse(name, out var address))
            {
                alternative.AddIpAddress(address);
            }
            else
            {
                alternative.AddDnsName(name);
            }
        }

        request.CertificateExtensions.Add(alternative.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Certificate, true, false));
        var now = DateTimeOffset.UtcNow;
        var serial = RandomNumberGenerator.GetBytes(12);
        serial[0] &= 0x7F;
        using var issued = request.Create(Certificate, notBefore ?? now.AddDays(-1), notAfter ?? now.AddYears(1), serial);
        return issued.CopyWithPrivateKey(key);
    }

    /// <summary>The authority's certificate as PEM text (no private key).</summary>
    public string ExportPem() => Certificate.ExportCertificatePem();

    /// <summary>Writes the authority's certificate (PEM, or DER when <paramref name="der"/>) to <paramref name="path"/>.</summary>
    public void WriteCertificateFile(string path, bool der = false)
    {
        if (der)
        {
            File.WriteAllBytes(path, Certificate.Export(X509ContentType.Cert));
        }
        else
        {
            File.WriteAllText(path, ExportPem());
        }
    }

    /// <summary>Makes the engine's HTTP facility in this process trust certificates this authority issues.</summary>
    public void TrustInProcess(bool der = false)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zavo-test-ca-{Guid.NewGuid():N}.{(der ? "der" : "pem")}");
        try
        {
            WriteCertificateFile(path, der);
            HttpTrust.AddTrustedCertificateFile(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public void Dispose()
    {
        Certificate.Dispose();
        _key.Dispose();
    }
}
