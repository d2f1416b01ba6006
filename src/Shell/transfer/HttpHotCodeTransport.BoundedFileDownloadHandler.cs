using Zavo.Shell.Platform;

namespace Zavo.Shell.Transfer;

public sealed partial class HttpHotCodeTransport
{
    /// <summary>
    /// Receives one transfer's body into a new file, refusing it once it is known to exceed the limit
    /// (before writing the chunk that would cross it) or once writing failed. The body is never kept in memory.
    /// </summary>
    internal sealed class BoundedFileDownloadHandler : IHotHttpReceiver, IDisposable
    {
        /// <summary>Size of the file's write buffer, matching the facility's 64 KiB chunks.</summary>
        public const int BufferBytes = 65536;

        private readonly HotBoundedFileWriter _writer;
        private readonly long _maximumBytes;
        private bool _announcedTooLarge;
        private bool _disposed;

        /// <summary>Creates <paramref name="path"/>, which must not exist yet.</summary>
        /// <exception cref="IOException">The file exists or cannot be created.</exception>
        public BoundedFileDownloadHandler(string path, long maximumBytes)
        {
            _writer = new HotBoundedFileWriter(HotPrivateFiles.Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferBytes, FileOptions.SequentialScan));
            _maximumBytes = maximumBytes;
        }

        /// <summary>Body bytes written so far.</summary>
        public long BytesWritten => _writer.Appended;

        /// <summary>Set once the body was announced or found longer than the limit; never cleared.</summary>
        public bool TooLarge => _announcedTooLarge || _writer.TooLarge;

        /// <summary>The first failure writing, flushing or closing the file, or none.</summary>
        public Exception? WriteError => _writer.WriteError;

        public void ReceiveContentLengthHeader(ulong contentLength)
        {
            // The transfer goes on until data arrives; the first chunk is then refused.
            if (_maximumBytes < 0 || contentLength > (ulong)_maximumBytes)
            {
                _announcedTooLarge = true;
            }
        }

        public bool ReceiveData(byte[] data, int dataLength) =>
            !_disposed && !TooLarge && _writer.Append(data, dataLength, _maximumBytes - BytesWritten);

        public void CompleteContent() => _writer.Flush();

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                _writer.Close();
            }
        }
    }
}
