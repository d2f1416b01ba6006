using Zavo.Shell.Transfer;

namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>What a transfer's completion said: its result and how often it was called (once, for a sound transport).</summary>
    private sealed class Answer
    {
        public HotCodeTransferResult? Result { get; set; }

        public int Calls { get; set; }
    }
}
