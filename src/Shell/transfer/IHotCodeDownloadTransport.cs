using System.Collections;

namespace Zavo.Shell.Transfer;

/// <summary>
/// The one way release files are downloaded: a request becomes a step-wise routine that fills the
/// destination file and reports one result. Failures of the transfer are results, not exceptions.
/// </summary>
public interface IHotCodeDownloadTransport
{
    /// <summary>
    /// A routine the caller advances once per frame until it ends. <paramref name="completed"/> is called at
    /// most once, in the step in which the transfer ends; disposing the routine early stops the transfer and
    /// calls nothing. Argument and set-up failures are raised from the routine's first step.
    /// </summary>
    IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed);
}
