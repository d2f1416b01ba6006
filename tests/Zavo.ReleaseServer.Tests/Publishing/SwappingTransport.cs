using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>
/// The HTTPS transport with a trigger: counts every transfer start and every <see cref="Step"/> bytes a
/// transfer has written, and at the chosen one runs <c>swap</c> once, in the middle of whatever the client is
/// fetching. The points depend on the files' sizes alone, not on how many frames a transfer takes, so every
/// run of the same release has the same points however loaded the machine is.
/// </summary>
internal sealed class SwappingTransport(int swapAt, Action swap) : IHotCodeDownloadTransport
{
    /// <summary>Bytes between two swap points inside one transfer.</summary>
    public const long Step = 64 * 1024;

    private readonly HttpHotCodeTransport _inner = new();

    /// <summary>Transfer starts and byte steps so far.</summary>
    public int Events { get; private set; }

    /// <summary>Whether the swap has run.</summary>
    public bool Swapped { get; private set; }

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        Tick();
        var steps = 0L;
        var counted = new HotCodeTransferRequest(request.Uri, request.DestinationPath, request.MaximumBytes, request.TimeoutSeconds, written =>
        {
            for (; steps < written / Step; steps++)
            {
                Tick();
            }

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
