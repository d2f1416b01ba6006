using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.ReleaseServer.Limits;

namespace Zavo.ReleaseServer.Keys;

/// <summary>
/// Hands out release keys: checks a request's fields, its MAC under the client secret, its clock, that
/// its key id names a published release, its source's share and its nonce, derives the release key of
/// the requested key id and wraps it for that one request.
/// </summary>
/// <remarks>
/// The client secret ships in every client, so a valid MAC proves little: the per-source share keeps one
/// caller from filling the replay store for everyone else.
/// </remarks>
public sealed class KeyService
{
    /// <summary>Absolute path of the key endpoint on the release host.</summary>
    public const string Path = "/zavoo/patch/anahtar";

    /// <summary>Response header carrying the server clock in Unix seconds.</summary>
    public const string ServerTimeHeader = "X-Mzg-Zaman";

    /// <summary>
    /// Largest accepted difference between the client's time and the server's. The client corrects its
    /// clock only when it is off by more than 90 seconds, so anything up to that must pass here, with
    /// room for the request's travel time and whole-second rounding on both sides.
    /// </summary>
    public const long ClockWindowSeconds = 120;

    private static readonly string[] Parameters =
    [
        KeyRequest.PlatformParameter,
        KeyRequest.SequenceParameter,
        KeyRequest.NativeBuildParameter,
        KeyRequest.NonceParameter,
        KeyRequest.TimeParameter,
        KeyRequest.MacParameter,
    ];

    private readonly byte[] _clientSecret;
    private readonly byte[] _masterSecret;
    private readonly TimeProvider _time;
    private readonly IReplayStore _nonces;
    private readonly PublishedReleases _published;
    private readonly SourceRateLimiter _perSource;

    public KeyService(
        byte[] clientSecret,
        byte[] masterSecret,
        TimeProvider time,
        IReplayStore nonces,
        PublishedReleases published,
        SourceRateLimiter perSource)
    {
        ArgumentNullException.ThrowIfNull(clientSecret);
        ArgumentNullException.ThrowIfNull(masterSecret);
        if (clientSecret.Length != KeyRequest.ClientSecretLength)
        {
            throw new ArgumentException("The client secret must be exactly 32 bytes.", nameof(clientSecret));
        }

        if (masterSecret.Length < ReleaseKeyDerivation.MinMasterSecretLength)
        {
            throw new ArgumentException("The master secret must be at least 32 bytes.", nameof(masterSecret));
        }

        _clientSecret = clientSecret;
        _masterSecret = masterSecret;
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _nonces = nonces ?? throw new ArgumentNullException(nameof(nonces));
        _published = published ?? throw new ArgumentNullException(nameof(published));
        _perSource = perSource ?? throw new ArgumentNullException(nameof(perSource));
    }

    /// <summary>Answers one request given by its query, sent from <paramref name="source"/> (see <see cref="SourceAddress"/>).</summary>
    public async ValueTask<KeyAnswer> AnswerAsync(IQueryCollection query, string source)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(source);
        if (query.Count != Parameters.Length
            || !Parameters.All(name => query.TryGetValue(name, out var values) && values.Count == 1)
            || !KeyRequestCheck.TryParse(
                query[KeyRequest.PlatformParameter],
                query[KeyRequest.SequenceParameter],
                query[KeyRequest.NativeBuildParameter],
                query[KeyRequest.NonceParameter],
                query[KeyRequest.TimeParameter],
                query[KeyRequest.MacParameter],
                out var request))
        {
            return Refuse(StatusCodes.Status400BadRequest, "malformed request");
        }

        if (!KeyRequestCheck.IsAuthentic(request!, _clientSecret))
        {
            return Refuse(StatusCodes.Status403Forbidden, "bad MAC");
        }

        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs((decimal)request!.UnixTime - now) > ClockWindowSeconds)
        {
            return new KeyAnswer(StatusCodes.Status401Unauthorized, null, now, "client clock off");
        }

        if (!_published.IsPublished(request.Platform, request.Sequence))
        {
            return Refuse(StatusCodes.Status404NotFound, "unknown key id " + request.KeyId);
        }

        if (!_perSource.TryTake(source, 1))
        {
            return Refuse(StatusCodes.Status429TooManyRequests, "too many key requests from this address");
        }

        switch (await _nonces.TryRecordAsync(request.NonceHex, request.UnixTime + ClockWindowSeconds, now))
        {
            case NonceOutcome.Replayed:
                return Refuse(StatusCodes.Status409Conflict, "replayed nonce");
            case NonceOutcome.Full:
                return Refuse(StatusCodes.Status503ServiceUnavailable, "nonce cache full");
            case NonceOutcome.Unavailable:
                return Refuse(StatusCodes.Status503ServiceUnavailable, "replay store unreachable");
            case NonceOutcome.Fresh:
                break;
            default:
                throw new InvalidOperationException("Unknown nonce outcome.");
        }

        var releaseKey = ReleaseKeyDerivation.Derive(_masterSecret, request.KeyId);
        try
        {
            var body = ReleaseKeyWrap.Wrap(releaseKey, _clientSecret, KeyRequestCheck.Nonce(request), request.KeyId);
            return new KeyAnswer(StatusCodes.Status200OK, body, null, "key " + request.KeyId);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(releaseKey);
        }
    }

    private static KeyAnswer Refuse(int status, string reason) => new(status, null, null, reason);
}
