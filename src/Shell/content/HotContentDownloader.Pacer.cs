namespace Zavo.Shell.Content;

public sealed partial class HotContentDownloader
{
    /// <summary>
    /// Counts the bytes hashed or copied since the frame was last given back, across files, so that many small
    /// files cost no longer a step than one large one.
    /// </summary>
    private sealed class Pacer
    {
        private long _sincePause;

        /// <summary>Counts <paramref name="bytes"/>; true when the frame must be given back now.</summary>
        public bool Take(int bytes)
        {
            _sincePause += bytes;
            if (_sincePause < PauseBytes)
            {
                return false;
            }

            _sincePause = 0;
            return true;
        }
    }
}
