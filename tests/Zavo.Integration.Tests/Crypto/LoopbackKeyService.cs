using System.Globalization;
using Microsoft.AspNetCore.Http;
using Zavo.Release.Crypto;
using Zavo.Shell.Transfer;

namespace Zavo.Integration.Tests.Crypto;

/// <summary>
/// A key endpoint built from the release-side counterparts: it parses and authenticates the request, checks
/// the client's clock against its own and wraps the release key derived for the key id. It can also lie.
/// </summary>
internal sealed class LoopbackKeyService(byte[] secret, byte[] masterSecret, long serverUnixTime)
{
    /// <summary>Largest accepted difference between the request's time and the server's clock.</summary>
    public long ToleranceSeconds { get; init; } = 90;

    /// <summary>A status to answer instead of the key, or none.</summary>
    public int? Refusal { get; init; }

    /// <summary>Changes the decoded wrapped key before it is sent (to cut, extend or tamper with it).</summary>
    public Func<byte[], byte[]>? Distort { get; init; }

    public byte[] ReleaseKey(string keyId) => ReleaseKeyDerivation.Derive(masterSecret, keyId);

    public async Task Answer(HttpContext context)
    {
        var query = context.Request.Query;
        var clock = (HotReleasePaths.ServerTimeHeader, serverUnixTime.ToString(CultureInfo.InvariantCulture));
        if (Refusal is { } status)
        {
            await Text(context, status, "refused", clock);
            return;
        }

        if (!KeyRequestCheck.TryParse(query["p"], query["s"], query["b"], query["n"], query["t"], query["h"], out var request)
            || !KeyRequestCheck.IsAuthentic(request!, secret))
        {
            await Text(context, StatusCodes.Status403Forbidden, "forbidden", clock);
            return;
        }

        if (Math.Abs(request!.UnixTime - serverUnixTime) > ToleranceSeconds)
        {
            await Text(context, StatusCodes.Status401Unauthorized, "clock", clock);
            return;
        }

        var body = ReleaseKeyWrap.Wrap(ReleaseKey(request.KeyId), secret, KeyRequestCheck.Nonce(request), request.KeyId);
        if (Distort != null)
        {
            body = Convert.ToBase64String(Distort(Convert.FromBase64String(body)));
        }

        await Text(context, StatusCodes.Status200OK, body + "\n", clock);
    }

    private static Task Text(HttpContext context, int status, string text, (string, string) header) =>
        Zavo.TestSupport.LoopbackResponses.Text(text, status, header)(context);
}
