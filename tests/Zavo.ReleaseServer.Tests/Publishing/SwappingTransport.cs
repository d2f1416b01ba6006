using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>
/// The HTTPS transport with a trigger: counts every transfer start and every progress report, and at
/// the chosen one runs <c>swap</c> once, in the middle of whatever the client is fetching.
/// </summary>
internal sealed class SwappingTransport(int swapAt, Action swap) : IHotCodeDownloadTransport
{
    private readonly HttpHotCodeTransport _inner = new();

    /// <summary>Transfer starts and progress reports so far.</summary>
    public int Events { get; private set; }

    /// <summary>Whether the swap has run.</summary>
    public bool Swapped { get; private set; }

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        Tick();
        var counted = new HotCodeTransferRequest(request.Uri, request.DestinationPath, request.MaximumBytes, request.TimeoutSeconds, written =>
        {
            Tick();
            request.Progress?.Invoke(written);
        });
        return _inner.Download(counted, completed);
    }

    private void Tick()
    {
        if (Events++ == swapAt)
        {
            swap();
            Swapped = true;
        }
    }
}
