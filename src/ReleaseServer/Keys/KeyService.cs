using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;

namespace Zavo.ReleaseServer.Keys;

/// <summary>
/// Hands out release keys: checks a request's fields, its MAC under the client secret, its clock and
/// its nonce, derives the release key of the requested key id and wraps it for that one request.
/// </summary>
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
        HotKeyRequest.PlatformParameter,
        HotKeyRequest.SequenceParameter,
        HotKeyRequest.NativeBuildParameter,
        HotKeyRequest.NonceParameter,
        HotKeyRequest.TimeParameter,
        HotKeyRequest.MacParameter,
    ];

    // Platform codes the client accepts in a key id; any other has no release key.
    private static readonly HashSet<string> Platforms = new(HotKeyRequest.PlatformCodes, StringComparer.Ordinal);

    private readonly byte[] _clientSecret;
    private readonly byte[] _masterSecret;
    private readonly TimeProvider _time;
    private readonly NonceCache _nonces;

    public KeyService(byte[] clientSecret, byte[] masterSecret, TimeProvider time, NonceCache nonces)
    {
        ArgumentNullException.ThrowIfNull(clientSecret);
        ArgumentNullException.ThrowIfNull(masterSecret);
        if (clientSecret.Length != HotMzg1.KeyLength)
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
    }

    /// <summary>Answers one request given by its query.</summary>
    public KeyAnswer Answer(IQueryCollection query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (query.Count != Parameters.Length
            || !Parameters.All(name => query.TryGetValue(name, out var values) && values.Count == 1)
            || !KeyRequestCheck.TryParse(
                query[HotKeyRequest.PlatformParameter],
                query[HotKeyRequest.SequenceParameter],
                query[HotKeyRequest.NativeBuildParameter],
                query[HotKeyRequest.NonceParameter],
                query[HotKeyRequest.TimeParameter],
                query[HotKeyRequest.MacParameter],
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

        if (request.Sequence < 1 || !Platforms.Contains(request.Platform))
        {
            return Refuse(StatusCodes.Status404NotFound, "unknown key id " + request.KeyId);
        }

        switch (_nonces.TryRecord(request.NonceHex, request.UnixTime + ClockWindowSeconds, now))
        {
            case NonceOutcome.Replayed:
                return Refuse(StatusCodes.Status409Conflict, "replayed nonce");
            case NonceOutcome.Full:
                return Refuse(StatusCodes.Status503ServiceUnavailable, "nonce cache full");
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
