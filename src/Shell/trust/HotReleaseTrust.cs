using System.Collections;
using System.Globalization;
using System.Text;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Trust;

/// <summary>
/// The device's trust in release-signing keys: starts from the key built into the application, follows the
/// trust documents the release root publishes, keeps the newest trusted version on the device, and, when asked
/// to, checks the server's signed timestamp. The checks are <see cref="HotTrustState"/>'s and
/// <see cref="HotTimestamp"/>'s; this type fetches and stores.
/// </summary>
public sealed class HotReleaseTrust : IHotKeySource
{
    /// <summary>Most new versions followed in one run; the rest wait for the next.</summary>
    public const int MaxVersionsPerRun = 16;

    /// <summary>Seconds one trust document or timestamp transfer may take.</summary>
    public const int TransferTimeoutSeconds = 20;

    private const string DownloadInfix = ".download-";

    // Invalid bytes must fail the read, not turn into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _builtInKey;
    private readonly string _storePath;
    private readonly HotTrustStore _store;
    private readonly IHotClock _clock;
    private readonly IHotRandom _random;
    private readonly Lock _gate = new();
    private HotTrustState? _current;

    /// <summary>Trust starting from <paramref name="builtInKeyXml"/>, stored at <paramref name="storePath"/>; construction touches no file.</summary>
    public HotReleaseTrust(string builtInKeyXml, string storePath, bool requireFreshness)
        : this(builtInKeyXml, storePath, requireFreshness, EngineHotClock.Instance, LocalHotStorage.Instance, SystemHotRandom.Instance)
    {
    }

    /// <summary>As the three-argument form, with the device clock, the file-system specials and random names given.</summary>
    public HotReleaseTrust(string builtInKeyXml, string storePath, bool requireFreshness, IHotClock clock, IHotStorage storage, IHotRandom random)
    {
        ArgumentException.ThrowIfNullOrEmpty(builtInKeyXml);
        ArgumentException.ThrowIfNullOrEmpty(storePath);
        ArgumentNullException.ThrowIfNull(clock);
        _builtInKey = builtInKeyXml;
        _storePath = Path.GetFullPath(storePath);
        _store = new HotTrustStore(_storePath, storage, random);
        _clock = clock;
        _random = random;
        RequireFreshness = requireFreshness;
    }

    /// <summary>Whether a new release needs a current timestamp naming its descriptors.</summary>
    public bool RequireFreshness { get; }

    /// <summary>The trusted version, read from the device on first use.</summary>
    /// <exception cref="InvalidDataException">The stored trust does not check; it is left in place.</exception>
    public HotTrustState Current
    {
        get
        {
            lock (_gate)
            {
                return _current ??= _store.Read(_builtInKey);
            }
        }
    }

    public string CurrentKeys => Current.KeysText;

    public string? RetiredKeys => Current.Retired.Count == 0 ? null : HotTrustedKeys.Join(Current.Retired);

    /// <summary>The address of version <paramref name="version"/>'s trust document below <paramref name="releaseRoot"/>.</summary>
    public static Uri DocumentUri(Uri releaseRoot, long version)
    {
        ArgumentNullException.ThrowIfNull(releaseRoot);
        return new Uri(releaseRoot, HotReleasePaths.TrustFolderName + "/" + version.ToString(CultureInfo.InvariantCulture) + "/" + HotReleasePaths.TrustDocumentName);
    }

    /// <summary>
    /// Follows the trust documents after the current version, one version at a time, until one is not served
    /// or <see cref="MaxVersionsPerRun"/> were taken, then stores the newest. A version that is served but
    /// refused fails the routine with an integrity failure, and nothing is stored.
    /// </summary>
    public IEnumerator Refresh(IHotCodeDownloadTransport transport, Uri releaseRoot)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(releaseRoot);
        var start = Current;
        var state = start;
        for (var taken = 0; taken < MaxVersionsPerRun; taken++)
        {
            string? text = null;
            yield return Fetch(transport, DocumentUri(releaseRoot, state.Version + 1), HotTrustDocument.MaxEnvelopeBytes, t => text = t, TooLargeDocument);
            if (text is null)
            {
                break;
            }

            state = state.Advance(text);
        }

        if (state.Version == start.Version)
        {
            yield break;
        }

        _store.Write(state);
        lock (_gate)
        {
            _current = state;
        }

        Log.Info("[RodUvizuvav] Güven belgesi sürüm " + state.Version.ToString(CultureInfo.InvariantCulture) + " kabul edildi.");
    }

    /// <summary>
    /// Fetches and checks the server's timestamp against the current timestamp keys and the device clock;
    /// hands it on when it holds. A missing, expired, future or unauthentic one fails the routine with a
    /// <see cref="HotStaleReleaseException"/>. <paramref name="headers"/> go with the request as with the
    /// descriptor requests, so a server that splits installs answers from the tree whose descriptors it serves them.
    /// </summary>
    public IEnumerator FetchTimestamp(IHotCodeDownloadTransport transport, Uri releaseRoot, Action<HotTimestamp> verified, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(releaseRoot);
        ArgumentNullException.ThrowIfNull(verified);
        string? text = null;
        yield return Fetch(transport, new Uri(releaseRoot, HotReleasePaths.TimestampName), HotTimestamp.MaxEnvelopeBytes, t => text = t, TooLargeTimestamp, headers);
        var now = new DateTimeOffset(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        verified(HotTimestamp.Verify(text, Current, now));
    }

    private static Exception TooLargeDocument() => new InvalidDataException("Güven belgesi boş veya boyut sınırını aşıyor.");

    private static Exception TooLargeTimestamp() => new HotStaleReleaseException("Zaman damgası boyut sınırını aşıyor.");

    /// <summary>
    /// One small signed file into a scratch file beside the store; none when it is not served as asked. A body
    /// above the bound is served, and refused with <paramref name="tooLarge"/>'s failure.
    /// </summary>
    private IEnumerator Fetch(IHotCodeDownloadTransport transport, Uri uri, int maxBytes, Action<string?> done, Func<Exception> tooLarge, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        var scratch = _storePath + DownloadInfix + _random.NewName();
        try
        {
            HotCodeTransferResult? result = null;
            yield return transport.Download(new HotCodeTransferRequest(uri, scratch, maxBytes, TransferTimeoutSeconds) { Headers = headers ?? [] }, r => result ??= r);
            if (string.Equals(result?.Error, HttpHotCodeTransport.SizeLimitFailure, StringComparison.Ordinal))
            {
                throw tooLarge();
            }

            var file = new FileInfo(scratch);
            if (result is not { Succeeded: true }
                || result.FinalUri is null
                || !string.Equals(result.FinalUri.AbsoluteUri, uri.AbsoluteUri, StringComparison.Ordinal)
                || !file.Exists
                || file.Length > maxBytes
                || file.Length != result.BytesWritten)
            {
                Log.Info("[RodUvizuvav] " + uri.AbsolutePath + " alınamadı: " + (result?.Error ?? "sonuç yok"));
                done(null);
                yield break;
            }

            try
            {
                done(StrictUtf8.GetString(File.ReadAllBytes(scratch)));
            }
            catch (DecoderFallbackException e)
            {
                throw new InvalidDataException("İmzalı güven dosyası UTF-8 değil.", e);
            }
        }
        finally
        {
            File.Delete(scratch);
        }
    }
}
