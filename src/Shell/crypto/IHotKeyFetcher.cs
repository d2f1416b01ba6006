using System.Collections;

namespace Zavo.Shell.Crypto;

/// <summary>Performs one request to the key service.</summary>
public interface IHotKeyFetcher
{
    /// <summary>A step-wise routine that sends one HTTPS GET of <paramref name="url"/> and calls <paramref name="done"/> exactly once.</summary>
    IEnumerator Get(Uri url, Action<HotKeyHttpResult> done);
}
