using Zavo.Shell.Platform;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>
/// The device's HTTP with the time-out of the requests <paramref name="capped"/> picks cut to a few seconds, so
/// stalls and drips end fast; every other request keeps the time-out the client asked for.
/// </summary>
internal sealed class CappedTimeoutHttp(IHotHttp inner, int maximumSeconds, Func<Uri, bool> capped) : IHotHttp
{
    public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver) =>
        inner.Get(uri, Cap(uri, timeoutSeconds), receiver);

    public IHotHttpCall GetBuffered(Uri uri, int timeoutSeconds, int maximumBytes) =>
        inner.GetBuffered(uri, Cap(uri, timeoutSeconds), maximumBytes);

    public IHotHttpCall Post(Uri uri, int timeoutSeconds, string contentType, byte[] body) =>
        inner.Post(uri, Cap(uri, timeoutSeconds), contentType, body);

    private int Cap(Uri uri, int timeoutSeconds) => capped(uri) ? Math.Min(timeoutSeconds, maximumSeconds) : timeoutSeconds;
}
