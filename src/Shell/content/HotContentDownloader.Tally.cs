namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>The counters behind the progress reports.</summary>
    private sealed class Tally(State state, Action<HotContentProgress>? receiver, int totalFiles, long totalBytes)
    {
        public long TotalBytes => totalBytes;

        public int VerifiedFiles { get; private set; }

        /// <summary>Bytes of every finished file: the base of the current file's byte positions.</summary>
        public long VerifiedBytes { get; private set; }

        /// <summary>Bytes received from the server so far, finished transfers only.</summary>
        public long TransferredBytes { get; private set; }

        /// <summary>Bytes of the transfer under way, reported with the next records.</summary>
        public long CurrentTransfer { get; set; }

        /// <summary>Counts the transfer under way as finished.</summary>
        public void EndTransfer(long bytes)
        {
            TransferredBytes += Math.Max(0, bytes);
            CurrentTransfer = 0;
        }

        public void Add(HotVerifiedContent.FileEntry file)
        {
            VerifiedFiles++;
            VerifiedBytes += file.Size;
        }

        public void Restart()
        {
            VerifiedFiles = 0;
            VerifiedBytes = 0;
        }

        /// <summary>Sends one report; a receiver that ends the download stops the step that reported.</summary>
        public void Report(HotContentProgressPhase phase, long bytes, string? file)
        {
            if (!state.Active || receiver == null)
            {
                return;
            }

            var transferred = TransferredBytes + CurrentTransfer;
            receiver(phase == HotContentProgressPhase.Completed
                ? new HotContentProgress(phase, totalFiles, totalFiles, totalBytes, totalBytes, null, transferred)
                : new HotContentProgress(phase, VerifiedFiles + 1, totalFiles, bytes, totalBytes, file, transferred));
            if (!state.Active)
            {
                throw new OperationCanceledException("İçerik indirmesi iptal edildi.");
            }
        }
    }
}
