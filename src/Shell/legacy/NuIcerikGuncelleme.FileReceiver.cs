using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Legacy;

public static partial class NuIcerikGuncelleme
{
    /// <summary>
    /// Streams one release file into a new temporary file and refuses any byte past the signed size.
    /// Unless the file was moved into place (<see cref="MoveTo"/>), disposing removes it, so no partial or
    /// refused download outlives the run.
    /// </summary>
    internal sealed class FileReceiver : IHotHttpReceiver, IDisposable
    {
        private const int BufferBytes = 1 << 16;

        private readonly string _path;
        private readonly long _limit;
        private readonly HotBoundedFileWriter _writer;
        private bool _arrived;
        private bool _moved;
        private bool _disposed;

        /// <exception cref="IOException">The file exists already or cannot be created.</exception>
        public FileReceiver(string path, long limit)
        {
            _path = path;
            _limit = limit;
            _writer = new HotBoundedFileWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferBytes, FileOptions.SequentialScan));
        }

        /// <summary>The body ran past the signed size; the transfer was refused there.</summary>
        public bool TooLarge => _writer.TooLarge;

        /// <summary>The first write failure; once set, every further chunk is refused.</summary>
        public Exception? WriteError => _writer.WriteError;

        public void ReceiveContentLengthHeader(ulong contentLength)
        {
        }

        public bool ReceiveData(byte[] data, int dataLength) => _writer.Append(data, dataLength, _limit - _writer.Appended);

        public void CompleteContent() => _arrived = WriteError is null && !TooLarge;

        /// <summary>Closes the file; true when the whole body arrived and every byte reached the file.</summary>
        public bool Close()
        {
            // The last buffered bytes may fail to reach the file, which counts as a write failure.
            _writer.Close();
            return _arrived && WriteError is null;
        }

        /// <summary>Moves the closed file over <paramref name="target"/>; from then on it is no longer this receiver's.</summary>
        public void MoveTo(string target)
        {
            File.Move(_path, target, overwrite: true);
            _moved = true;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            // The file is incomplete unless it was moved into place, and goes below.
            _disposed = true;
            _writer.Close();
            if (!_moved)
            {
                File.Delete(_path);
            }
        }
    }
}
