using Zavo.Shell.Platform;

namespace Zavo.Integration.Tests.Reliability;

/// <summary>The device's HTTP with every request time-out cut to a few seconds, so stalls and drips end fast.</summary>
internal sealed class CappedTimeoutHttp(IHotHttp inner, int maximumSeconds) : IHotHttp
{
    public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver) =>
        inner.Get(uri, Math.Min(timeoutSeconds, maximumSeconds), receiver);

    public IHotHttpCall GetBuffered(Uri uri, int timeoutSeconds, int maximumBytes) =>
        inner.GetBuffered(uri, Math.Min(timeoutSeconds, maximumSeconds), maximumBytes);

    public IHotHttpCall Post(Uri uri, int timeoutSeconds, string contentType, byte[] body) =>
        inner.Post(uri, Math.Min(timeoutSeconds, maximumSeconds), contentType, body);
}
