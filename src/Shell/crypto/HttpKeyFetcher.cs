using System.Collections;
using System.Globalization;
using System.Text;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Crypto;

/// <summary>Key requests over the shell's HTTP: HTTPS only, no redirect followed, "Cache-Control: no-cache".</summary>
public sealed class HttpKeyFetcher : IHotKeyFetcher
{
    // A wrapped key is 128 Base64 characters; the cap only keeps a lying server from filling memory.
    private const int MaxBodyBytes = 4096;

    private readonly IHotHttp _http;

    /// <summary>A fetcher over the engine's HTTP facility.</summary>
    public HttpKeyFetcher()
        : this(EngineHotHttp.Instance)
    {
    }

    /// <summary>A fetcher over <paramref name="http"/>.</summary>
    public HttpKeyFetcher(IHotHttp http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _http = http;
    }

    public IEnumerator Get(Uri url, Action<HotKeyHttpResult> done) => Run(url, done);

    private IEnumerator Run(Uri? url, Action<HotKeyHttpResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!HotHttpsAddress.IsHttps(url))
        {
            done(new HotKeyHttpResult(0, null, 0, HotKeyHttpResult.HttpsRequired));
            yield break;
        }

        using var call = _http.GetBuffered(url, HotReleasePaths.KeyTimeoutSeconds, MaxBodyBytes);
        while (!call.IsDone)
        {
            yield return call;
        }

        // A success status whose body never arrived whole (reset, time-out) is a failed connection, not a key to verify.
        var cut = !call.Succeeded && call.StatusCode is >= 200 and < 300;
        var status = cut ? 0 : call.StatusCode;
        var body = call.Succeeded && call.Body != null ? Encoding.UTF8.GetString(call.Body) : null;
        var error = !call.Succeeded && status == 0 ? HotKeyHttpResult.ConnectionError : null;
        var clock = call.GetResponseHeader(HotReleasePaths.ServerTimeHeader);
        var serverTime = long.TryParse(clock, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        done(new HotKeyHttpResult(status, body, serverTime, error));
    }
}
