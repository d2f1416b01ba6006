using System.Collections;
using System.Web;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;

namespace Zavo.Shell.Tests.Crypto;

/// <summary>A key service in memory: records each request's query and answers it after one frame.</summary>
internal sealed class FakeKeyFetcher(Func<Uri, HotKeyHttpResult> answer) : IHotKeyFetcher
{
    public List<Uri> Requests { get; } = [];

    /// <summary>Answers every request with <paramref name="releaseKey"/> wrapped for its nonce and key id.</summary>
    public static FakeKeyFetcher Wrapping(byte[] releaseKey, byte[] secret) =>
        new(url => new HotKeyHttpResult(200, ReleaseKeyWrap.Wrap(releaseKey, secret, NonceOf(url), KeyIdOf(url)), 0, null));

    public static string Field(Uri url, string name) => HttpUtility.ParseQueryString(url.Query)[name]!;

    public IEnumerator Get(Uri url, Action<HotKeyHttpResult> done)
    {
        Requests.Add(url);
        yield return null;
        done(answer(url));
    }

    private static byte[] NonceOf(Uri url) => Convert.FromHexString(Field(url, HotKeyRequest.NonceParameter));

    private static string KeyIdOf(Uri url) =>
        HotKeyRequest.KeyIdOf(long.Parse(Field(url, HotKeyRequest.SequenceParameter), System.Globalization.CultureInfo.InvariantCulture), Field(url, HotKeyRequest.PlatformParameter));
}
