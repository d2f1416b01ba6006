using Zavo.Shell.Policy;

namespace Zavo.Shell.Code;

/// <summary>What one code download needs: where the descriptor and the release lie, the cache, the key, the environment and an optional veto.</summary>
public sealed class HotCodeDownloadRequest
{
    /// <summary>A request without a compatibility gate. The addresses are checked when the download runs, not here.</summary>
    public HotCodeDownloadRequest(Uri descriptorUri, Uri releaseRootUri, string cacheRoot, string publicKeyXml, HotCodeEnvironment environment)
        : this(descriptorUri, releaseRootUri, cacheRoot, publicKeyXml, environment, null)
    {
    }

    private HotCodeDownloadRequest(
        Uri descriptorUri,
        Uri releaseRootUri,
        string cacheRoot,
        string publicKeyXml,
        HotCodeEnvironment environment,
        Func<HotCodeDescriptor, string, Exception?>? compatibilityGate)
    {
        ArgumentNullException.ThrowIfNull(descriptorUri);
        ArgumentNullException.ThrowIfNull(releaseRootUri);
        if (string.IsNullOrEmpty(cacheRoot))
        {
            throw new ArgumentException("Hot kod cache kökü gerekli.", nameof(cacheRoot));
        }

        if (string.IsNullOrEmpty(publicKeyXml))
        {
            throw new ArgumentException("Hot kod açık anahtarı gerekli.", nameof(publicKeyXml));
        }

        ArgumentNullException.ThrowIfNull(environment);
        DescriptorUri = descriptorUri;
        ReleaseRootUri = releaseRootUri;
        CacheRoot = cacheRoot;
        PublicKeyXml = publicKeyXml;
        Environment = environment;
        CompatibilityGate = compatibilityGate;
    }

    /// <summary>Address of the signed code descriptor; HTTPS, below <see cref="ReleaseRootUri"/>.</summary>
    public Uri DescriptorUri { get; }

    /// <summary>The release root directory; HTTPS, its path ending in '/'.</summary>
    public Uri ReleaseRootUri { get; }

    /// <summary>Root of the local code cache.</summary>
    public string CacheRoot { get; }

    /// <summary>RSA public key in XML key-value form that the descriptor must be signed for.</summary>
    public string PublicKeyXml { get; }

    /// <summary>The client environment the descriptor must match.</summary>
    public HotCodeEnvironment Environment { get; }

    /// <summary>
    /// Told the verified descriptor and its payload digest before any assembly byte is fetched; a returned
    /// failure ends the download with it. None lets every verified descriptor through.
    /// </summary>
    public Func<HotCodeDescriptor, string, Exception?>? CompatibilityGate { get; }

    /// <summary>The same request with <paramref name="gate"/> as its compatibility gate (none removes it); this one stays as it is.</summary>
    public HotCodeDownloadRequest WithGate(Func<HotCodeDescriptor, string, Exception?>? gate) =>
        new(DescriptorUri, ReleaseRootUri, CacheRoot, PublicKeyXml, Environment, gate) { InstallId = InstallId };

    /// <summary>The install identifier sent with the descriptor request (see <see cref="Transfer.HotInstallId"/>), or none.</summary>
    public string? InstallId { get; init; }
}
