using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Crypto;

/// <summary>
/// Knows whether the release being installed is encrypted, which of its files are, and the release key,
/// fetched once per key id from the key service and kept in memory only. The client secret is asked of
/// its provider whenever it is needed and never kept.
/// </summary>
public sealed class HotEncryptionContext
{
    /// <summary>Absolute path of the key endpoint on the release root's origin.</summary>
    public const string KeyPath = HotReleasePaths.KeyPath;

    /// <summary>Allowed difference between the service's clock and ours before a request is retried with its time.</summary>
    public const long MaxClockSkewSeconds = 90;

    private const int NonceLength = 16;

    private readonly IHotKeyFetcher _fetcher;
    private readonly Uri _releaseRoot;
    private readonly Uri _endpoint;
    private readonly Func<byte[]?> _secret;
    private readonly int _nativeBuild;
    private readonly IHotClock _clock;
    private readonly IHotRandom _nonce;
    private readonly string[] _descriptorPaths;
    private string? _keyId;
    private string _platform = string.Empty;
    private long _sequence;
    private byte[]? _key;
    private long _clockSkew;

    /// <summary>
    /// A context for the release line below <paramref name="releaseRoot"/>. <paramref name="clientSecret"/>
    /// hands over a fresh copy of the secret or none; <paramref name="clock"/> and <paramref name="nonceSource"/>
    /// default to the engine's clock and the strong random source. <paramref name="descriptorUri"/> is the
    /// configured code descriptor's address; when it lies below the release root, that file stays plain too.
    /// </summary>
    public HotEncryptionContext(
        IHotKeyFetcher fetcher,
        Uri releaseRoot,
        Uri keyEndpoint,
        Func<byte[]?> clientSecret,
        int nativeBuild,
        IHotClock? clock = null,
        IHotRandom? nonceSource = null,
        Uri? descriptorUri = null)
    {
        ArgumentNullException.ThrowIfNull(fetcher);
        ArgumentNullException.ThrowIfNull(releaseRoot);
        ArgumentNullException.ThrowIfNull(keyEndpoint);
        ArgumentNullException.ThrowIfNull(clientSecret);
        _fetcher = fetcher;
        _releaseRoot = releaseRoot;
        _endpoint = keyEndpoint;
        _secret = clientSecret;
        _nativeBuild = nativeBuild;
        _clock = clock ?? EngineHotClock.Instance;
        _nonce = nonceSource ?? SystemHotRandom.Instance;
        _descriptorPaths = descriptorUri != null && ReleasePathOf(descriptorUri) is { } path ? [path] : [];
    }

    /// <summary>The signed envelopes at the release root, never encrypted.</summary>
    public static IReadOnlyList<string> PlainEnvelopeNames { get; } =
        [HotReleasePaths.CodeDescriptorName, HotReleasePaths.ContentDescriptorName, HotReleasePaths.TrustDocumentName, HotReleasePaths.TimestampName];

    /// <summary>
    /// The one rule of which release files stay plain in an encrypted release, for the publisher that encrypts
    /// and the client that decrypts: the signed envelopes at the release root, and the code descriptor paths a
    /// client is configured with. A file of the same name deeper down is an ordinary release file.
    /// </summary>
    public static bool IsPlainReleasePath(string releasePath, IReadOnlyCollection<string>? descriptorPaths = null)
    {
        ArgumentNullException.ThrowIfNull(releasePath);
        return PlainEnvelopeNames.Contains(releasePath, StringComparer.Ordinal)
            || (descriptorPaths?.Contains(releasePath, StringComparer.Ordinal) ?? false);
    }

    /// <summary>Whether the configured release is encrypted.</summary>
    public bool Active { get; private set; }

    /// <summary>The configured release's key id, or none.</summary>
    public string? KeyId => _keyId;

    /// <summary>The key endpoint of a release root: same scheme, host and port, path <see cref="KeyPath"/>.</summary>
    public static Uri KeyEndpointFor(Uri releaseRoot)
    {
        ArgumentNullException.ThrowIfNull(releaseRoot);
        return new Uri(releaseRoot, KeyPath);
    }

    /// <summary>
    /// Takes the encryption declaration of a verified code descriptor. Returns the failure instead of raising
    /// it (the caller refuses the release); a refused declaration leaves the context as it was.
    /// </summary>
    public Exception? Configure(IHotEncryptionDeclaration? descriptor)
    {
        if (descriptor == null)
        {
            return new ArgumentNullException(nameof(descriptor));
        }

        var encryption = descriptor.Encryption;
        if (encryption == null || string.IsNullOrEmpty(encryption.Scheme))
        {
            Active = false;
            _keyId = null;
            ForgetKey();
            return null;
        }

        if (!string.Equals(encryption.Scheme, HotMzg1.Scheme, StringComparison.Ordinal))
        {
            return new InvalidDataException("Desteklenmeyen yama şifreleme şeması.");
        }

        var platform = (descriptor.Platform ?? string.Empty).ToLowerInvariant();
        if (!HotKeyRequest.PlatformCodes.Contains(platform, StringComparer.Ordinal)
            || !string.Equals(encryption.KeyId, HotKeyRequest.KeyIdOf(descriptor.Sequence, platform), StringComparison.Ordinal))
        {
            return new InvalidDataException("Yama anahtar kimliği descriptor ile uyuşmuyor.");
        }

        var secret = _secret();
        var ready = secret is { Length: HotMzg1.KeyLength };
        if (secret != null)
        {
            CryptographicOperations.ZeroMemory(secret);
        }

        if (!ready)
        {
            return new HotPatchKeyException("Bu sürüm şifreli yamayı çözmeye hazır değil.");
        }

        if (!string.Equals(encryption.KeyId, _keyId, StringComparison.Ordinal))
        {
            ForgetKey();
        }

        _keyId = encryption.KeyId;
        _platform = platform;
        _sequence = descriptor.Sequence;
        Active = true;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="uri"/> names an encrypted file of the configured release, and its path below
    /// the release root (percent-decoded) for the file keys. Host and path are compared; scheme and port are not.
    /// </summary>
    public bool TryGetEncryptedPath(Uri? uri, out string? releasePath)
    {
        releasePath = null;
        if (!Active || uri is not { IsAbsoluteUri: true } || ReleasePathOf(uri) is not { } relative)
        {
            return false;
        }

        if (relative.Length == 0 || IsPlainReleasePath(relative, _descriptorPaths))
        {
            return false;
        }

        releasePath = relative;
        return true;
    }

    // The percent-decoded path of an address below the release root, or none for an address elsewhere.
    private string? ReleasePathOf(Uri uri)
    {
        var rootPath = _releaseRoot.AbsolutePath;
        if (!uri.IsAbsoluteUri
            || !string.Equals(uri.Host, _releaseRoot.Host, StringComparison.Ordinal)
            || !uri.AbsolutePath.StartsWith(rootPath, StringComparison.Ordinal))
        {
            return null;
        }

        return Uri.UnescapeDataString(uri.AbsolutePath[rootPath.Length..]);
    }

    /// <summary>
    /// A step-wise routine that ends by calling <paramref name="done"/> with a copy of the release key, from
    /// memory or from the key service. A service clock more than 90 seconds off ours is learned and the request
    /// retried once; the correction is kept for later requests.
    /// </summary>
    /// <exception cref="InvalidOperationException">The context is not active (raised from the first step).</exception>
    /// <exception cref="HotPatchKeyException">The key could not be obtained or verified.</exception>
    public IEnumerator GetReleaseKey(Action<byte[]> done) => FetchKey(done);

    private IEnumerator FetchKey(Action<byte[]> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Active || _keyId == null)
        {
            throw new InvalidOperationException("Şifreleme bağlamı etkin değil.");
        }

        if (_key != null)
        {
            done((byte[])_key.Clone());
            yield break;
        }

        // A reconfiguration while the request runs must not file this key under another key id.
        var keyId = _keyId;
        var platform = _platform;
        var sequence = _sequence;
        var secret = _secret();
        try
        {
            if (secret is not { Length: HotMzg1.KeyLength })
            {
                throw new HotPatchKeyException("Bu sürüm şifreli yamayı çözmeye hazır değil.");
            }

            var retried = false;
            while (true)
            {
                var nonce = new byte[NonceLength];
                _nonce.Fill(nonce);
                var now = new DateTimeOffset(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
                var request = HotKeyRequest.Create(secret, platform, sequence, _nativeBuild, nonce, now + _clockSkew);
                var url = new Uri(_endpoint.GetLeftPart(UriPartial.Path) + request.Query);
                HotKeyHttpResult? result = null;
                yield return _fetcher.Get(url, answer => result = answer);

                if (result is { Status: 200 })
                {
                    var key = HotMzg1.UnwrapReleaseKey(result.Body, secret, nonce, keyId);
                    if (string.Equals(keyId, _keyId, StringComparison.Ordinal))
                    {
                        _key = (byte[])key.Clone();
                    }

                    done(key);
                    yield break;
                }

                if (result != null && !retried && result.ServerTime > 0 && Math.Abs(result.ServerTime - now) > MaxClockSkewSeconds)
                {
                    _clockSkew = result.ServerTime - now;
                    retried = true;
                    continue;
                }

                throw new HotPatchKeyException("Yama anahtarı alınamadı (" + Detail(result) + ").");
            }
        }
        finally
        {
            if (secret != null)
            {
                CryptographicOperations.ZeroMemory(secret);
            }
        }
    }

    private static string Detail(HotKeyHttpResult? result)
    {
        if (result == null)
        {
            return "ağ";
        }

        var detail = "durum " + result.Status.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(result.Error) ? detail : detail + ": " + result.Error;
    }

    private void ForgetKey()
    {
        if (_key != null)
        {
            CryptographicOperations.ZeroMemory(_key);
            _key = null;
        }
    }
}
