using System.Runtime.ExceptionServices;

namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>The failure of a copy or check that the caller judges itself, or none.</summary>
    private sealed class Outcome
    {
        public Exception? Failure { get; set; }

        public void ThrowIfFailed()
        {
            if (Failure != null)
            {
                ExceptionDispatchInfo.Throw(Failure);
            }
        }
    }
}
