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

        private readonly FileStream _stream;
        private readonly HotBoundedFileWriter _writer;
        private readonly long _maximumBytes;
        private Exception? _closeError;
        private bool _disposed;

        /// <summary>Creates <paramref name="path"/>, which must not exist yet.</summary>
        /// <exception cref="IOException">The file exists or cannot be created.</exception>
        public BoundedFileDownloadHandler(string path, long maximumBytes)
        {
            _stream = HotPrivateFiles.Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferBytes, FileOptions.SequentialScan);
            _writer = new HotBoundedFileWriter(_stream);
            _maximumBytes = maximumBytes;
        }

        /// <summary>Body bytes written so far.</summary>
        public long BytesWritten { get; private set; }

        /// <summary>Set once the body was announced or found longer than the limit; never cleared.</summary>
        public bool TooLarge { get; private set; }

        /// <summary>The first failure writing, flushing or closing the file, or none.</summary>
        public Exception? WriteError => _writer.WriteError ?? _closeError;

        public void ReceiveContentLengthHeader(ulong contentLength)
        {
            // The transfer goes on until data arrives; the first chunk is then refused.
            if (_maximumBytes < 0 || contentLength > (ulong)_maximumBytes)
            {
                TooLarge = true;
            }
        }

        public bool ReceiveData(byte[] data, int dataLength)
        {
            if (_disposed || TooLarge || data == null || dataLength <= 0 || WriteError != null)
            {
                return false;
            }

            if (_maximumBytes - BytesWritten < dataLength)
            {
                TooLarge = true;
                return false;
            }

            if (!_writer.Write(data, dataLength))
            {
                return false;
            }

            BytesWritten += dataLength;
            return true;
        }

        public void CompleteContent() => _writer.Flush();

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            try
            {
                _stream.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Closing writes what is still buffered; the result reports it as a write failure.
                _closeError = e;
            }
        }
    }
}
