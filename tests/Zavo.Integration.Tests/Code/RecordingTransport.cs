using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.Integration.Tests.Code;

/// <summary>
/// Passes transfers to the HTTPS transport and records their requests; can rewrite each result the way a
/// facility that follows redirects, or a lying proxy, would report it.
/// </summary>
internal sealed class RecordingTransport(Func<HotCodeTransferResult, HotCodeTransferResult>? rewrite = null) : IHotCodeDownloadTransport
{
    private readonly HttpHotCodeTransport _inner = new();

    public List<HotCodeTransferRequest> Requests { get; } = [];

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        Requests.Add(request);
        return _inner.Download(request, result => completed(rewrite?.Invoke(result) ?? result));
    }
}
