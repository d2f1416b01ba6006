using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.Integration.Tests.Install;

/// <summary>A lying network path: the transfers of one file name report that another address answered them.</summary>
internal sealed class RedirectingTransport(IHotCodeDownloadTransport inner, string fileName, Uri answeredBy) : IHotCodeDownloadTransport
{
    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed) =>
        inner.Download(request, result => completed(
            request.Uri.AbsolutePath.EndsWith("/" + fileName, StringComparison.Ordinal) && result.Succeeded
                ? HotCodeTransferResult.Success(answeredBy, result.BytesWritten)
                : result));
}
