using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zavo.Engine.Diagnostics;

namespace Zavo.Engine.Http;

/// <summary>
/// Server-certificate validation for every HTTPS request. Validation is never switched off: a
/// certificate passes when the system trusts it, or when it chains to an extra trust anchor (a
/// development CA) and is otherwise valid. A wrong name or an expired certificate never passes.
/// </summary>
public static class HttpTrust
{
    /// <summary>Environment variable naming a PEM or DER certificate file to trust as an extra anchor.</summary>
    public const string CertificateVariable = "ZAVO_TRUSTED_CA";

    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    private static readonly Lock Gate = new();
    private static X509Certificate2[] _anchors = LoadFromEnvironment();

    /// <summary>Adds the certificates in <paramref name="path"/> (PEM, one or more, or one DER) as trust anchors.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="CryptographicException">The file holds no certificate.</exception>
    public static void AddTrustedCertificateFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var loaded = Load(path);
        lock (Gate)
        {
            _anchors = [.. _anchors, .. loaded];
        }
    }

    /// <summary>
    /// Sets up, on the calling thread, what the first request's certificate check would otherwise set up while the
    /// request waits: the system's certificate store and the chain building over it and over the added anchors.
    /// Trusts nothing and decides nothing; a failure is only logged.
    /// </summary>
    public static void Prepare()
    {
        try
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            store.Open(OpenFlags.ReadOnly);
            X509Certificate2[] anchors;
            lock (Gate)
            {
                anchors = _anchors;
            }

            foreach (var anchor in anchors.Length > 0 ? anchors : [.. store.Certificates.Take(1)])
            {
                using var chain = new X509Chain();
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                _ = chain.Build(anchor);
            }
        }
        catch (CryptographicException e)
        {
            Log.Info("[http] The certificate check could not be prepared ahead: " + e.Message);
        }
    }

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        // Only an unknown issuer can be cured by an extra anchor; a name mismatch never is.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is not X509Certificate2 leaf)
        {
            return false;
        }

        X509Certificate2[] anchors;
        lock (Gate)
        {
            anchors = _anchors;
        }

        if (anchors.Length == 0)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(anchors);

        // Development anchors publish no revocation lists; time, usage and signatures are still checked.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthentication));
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }

    private static X509Certificate2[] Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        if (!text.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            return [X509CertificateLoader.LoadCertificate(bytes)];
        }

        var collection = new X509Certificate2Collection();
        collection.ImportFromPem(text);
        if (collection.Count == 0)
        {
            throw new CryptographicException($"No certificate in {path}.");
        }

        return [.. collection];
    }

    private static X509Certificate2[] LoadFromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(CertificateVariable);
        if (string.IsNullOrWhiteSpace(path))
        {
            return [];
        }

        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            // Requests still validate against the system store; servers signed by this CA will fail TLS.
            Log.Error($"[http] {CertificateVariable} could not be loaded ({path}): {e.Message}");
            return [];
        }
    }
}
