using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Transfer;

/// <summary>A transport whose routine the test builds from the request and completion it was given.</summary>
internal sealed class ScriptedTransport(Func<HotCodeTransferRequest, Action<HotCodeTransferResult>, IEnumerator?> download)
    : IHotCodeDownloadTransport
{
    public int Calls { get; private set; }

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        Calls++;
        return download(request, completed)!;
    }
}
