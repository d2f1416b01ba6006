namespace Zavo.Shell.Platform;

/// <summary>
/// HTTP as the shell's subsystems use it; tests put a lying server (redirecting, truncating,
/// stalling) here. Every GET sends "Cache-Control: no-cache", no call follows a redirect (a redirect
/// answer fails the call), TLS is always validated, and GETs also read <c>file://</c> addresses.
/// A call starts at once; its callbacks and outcome arrive on the main thread.
/// </summary>
public interface IHotHttp
{
    /// <summary>A GET whose body streams into <paramref name="receiver"/>.</summary>
    IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver);

    /// <summary>
    /// As <see cref="Get(Uri, int, IHotHttpReceiver)"/> with extra request header fields (a range asked for).
    /// An HTTP layer that cannot send them behaves like a server that ignores them.
    /// </summary>
    IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver, IReadOnlyList<KeyValuePair<string, string>> headers) =>
        Get(uri, timeoutSeconds, receiver);

    /// <summary>A GET whose body is kept in memory up to <paramref name="maximumBytes"/>; a longer body fails the call.</summary>
    IHotHttpCall GetBuffered(Uri uri, int timeoutSeconds, int maximumBytes);

    /// <summary>A POST of <paramref name="body"/> as <paramref name="contentType"/>; the answer's body is read and dropped.</summary>
    IHotHttpCall Post(Uri uri, int timeoutSeconds, string contentType, byte[] body);
}
