using System.Globalization;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Transfer;

public sealed partial class HttpHotCodeTransport
{
    /// <summary>
    /// Receives one attempt of a resumable transfer into its partial file. A partial file is only continued when
    /// the file beside it (".range") names the same address, the validator the server gave and the full length,
    /// and the server answers the range for exactly that: the same validator, the requested start and the same
    /// length. Anything else (the range ignored, a different file, a partial file longer than the limit) starts the
    /// file over. Nothing here is trusted to be the right file: the caller checks size and digest of the whole.
    /// </summary>
    internal sealed class ResumableFileDownloadHandler : IHotHttpReceiver, IDisposable
    {
        /// <summary>Suffix of the file that records what a partial file holds.</summary>
        public const string RangeSuffix = ".range";

        private const int MaxRangeFileBytes = 4096;

        private readonly string _path;
        private readonly string _rangePath;
        private readonly Uri _uri;
        private readonly long _maximumBytes;
        private readonly FileStream _stream;
        private readonly HotBoundedFileWriter _writer;
        private string? _validator;
        private long _expected = -1;
        private bool _dropBody;
        private bool _announcedTooLarge;
        private bool _disposed;

        /// <summary>Opens or creates the partial file; <paramref name="fresh"/> throws away what an earlier attempt left.</summary>
        public ResumableFileDownloadHandler(string path, Uri uri, long maximumBytes, bool fresh)
        {
            _path = path;
            _rangePath = path + RangeSuffix;
            _uri = uri;
            _maximumBytes = maximumBytes;
            HotPrivateFiles.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (fresh)
            {
                DeleteQuietly(_rangePath);
            }

            var recorded = fresh ? null : ReadRange();
            _stream = HotPrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, BoundedFileDownloadHandler.BufferBytes, FileOptions.SequentialScan);
            _writer = new HotBoundedFileWriter(_stream);
            Offset = _stream.Length;
            if (recorded is { } range && Offset > 0 && Offset < range.Length && range.Length <= maximumBytes)
            {
                (_validator, _expected) = range;
                _stream.Position = Offset;
            }
            else
            {
                StartOver();
            }
        }

        /// <summary>Bytes of the file already held when the answer's body began.</summary>
        public long Offset { get; private set; }

        /// <summary>Body bytes received in this attempt.</summary>
        public long BytesReceived => _writer.Appended;

        /// <summary>Bytes of the file so far.</summary>
        public long FileBytes => Offset + BytesReceived;

        /// <summary>The answer cannot continue the partial file (a different file, a refused range): the file starts over.</summary>
        public bool Restart { get; private set; }

        /// <summary>Set once the file was announced or found longer than the limit.</summary>
        public bool TooLarge => _announcedTooLarge || _writer.TooLarge;

        /// <summary>The first failure writing, flushing or closing the file, or none.</summary>
        public Exception? WriteError => _writer.WriteError;

        /// <summary>The header fields that ask for the rest of the partial file, or none for a whole file.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => Offset > 0
            ? [new("Range", "bytes=" + Offset.ToString(CultureInfo.InvariantCulture) + "-"), new("If-Range", _validator!)]
            : [];

        public void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
        {
            if (statusCode == 206 && Offset > 0)
            {
                if (!string.Equals(ValidatorOf(headers), _validator, StringComparison.Ordinal)
                    || headers.GetValueOrDefault("Content-Range") != ContentRange(Offset, _expected))
                {
                    Restart = true;
                }

                return;
            }

            if (statusCode is 206 or 416)
            {
                // A part nobody asked for, or a range the server cannot serve: only a fresh whole file can follow.
                Restart = true;
                return;
            }

            if (statusCode is < 200 or >= 300)
            {
                // An error page is not part of the file; the call fails on its status.
                _dropBody = true;
                return;
            }

            // The whole file (the range ignored, or the file changed): it replaces the partial one.
            StartOver();
            var length = long.TryParse(headers.GetValueOrDefault("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var announced) ? announced : -1;
            var validator = ValidatorOf(headers);
            if (validator != null && length > 0 && length <= _maximumBytes)
            {
                (_validator, _expected) = (validator, length);
                WriteRange(validator, length);
            }
        }

        public void ReceiveContentLengthHeader(ulong contentLength)
        {
            if (!_dropBody && (_maximumBytes < Offset || contentLength > (ulong)(_maximumBytes - Offset)))
            {
                _announcedTooLarge = true;
            }
        }

        public bool ReceiveData(byte[] data, int dataLength)
        {
            if (_dropBody)
            {
                return true;
            }

            return !_disposed && !Restart && !TooLarge && _writer.Append(data, dataLength, _maximumBytes - FileBytes);
        }

        public void CompleteContent() => _writer.Flush();

        /// <summary>
        /// Closes the file after the call ended: a complete file moves to <paramref name="destination"/> (true);
        /// a partial one stays for the next attempt only if it can be continued.
        /// </summary>
        public bool Finish(bool succeeded, string destination)
        {
            // The partial file is moved or deleted while its handle, and so its lock, is still held: a second
            // download of the same file opening it in between would otherwise truncate or continue a file that
            // is already gone.
            try
            {
                _writer.Flush();
                var complete = succeeded && !_dropBody && !Restart && WriteError == null && (_expected < 0 || FileBytes == _expected);
                if (complete)
                {
                    DeleteQuietly(_rangePath);
                    File.Move(_path, destination, overwrite: false);
                    return true;
                }

                if (Restart || _validator == null || FileBytes == 0 || (succeeded && !_dropBody))
                {
                    // Nothing a later attempt could continue: a finished body of the wrong length, or no validator.
                    DeleteQuietly(_rangePath);
                    DeleteQuietly(_path);
                }

                return false;
            }
            finally
            {
                Dispose();
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _writer.Close();
        }

        /// <summary>A strong entity tag, or else the modification date: what the server lets a range be conditional on.</summary>
        private static string? ValidatorOf(IReadOnlyDictionary<string, string> headers)
        {
            var tag = headers.GetValueOrDefault("ETag");
            if (!string.IsNullOrEmpty(tag) && !tag.StartsWith("W/", StringComparison.Ordinal) && IsHeaderText(tag))
            {
                return tag;
            }

            var modified = headers.GetValueOrDefault("Last-Modified");
            return !string.IsNullOrEmpty(modified) && IsHeaderText(modified) ? modified : null;
        }

        private static bool IsHeaderText(string value) => value.Length <= 256 && value.All(c => c >= ' ' && c < 127);

        private static string ContentRange(long start, long length) =>
            string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{length - 1}/{length}");

        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot go is refused the next time: its range no longer matches or its size is wrong.
            }
        }

        private void StartOver()
        {
            DeleteQuietly(_rangePath);
            _stream.SetLength(0);
            _stream.Position = 0;
            (_validator, _expected, Offset) = (null, -1, 0);
        }

        private (string Validator, long Length)? ReadRange()
        {
            try
            {
                var info = new FileInfo(_rangePath);
                if (!info.Exists || info.Length > MaxRangeFileBytes)
                {
                    return null;
                }

                var lines = File.ReadAllLines(_rangePath);
                if (lines.Length != 3
                    || !string.Equals(lines[0], _uri.AbsoluteUri, StringComparison.Ordinal)
                    || !IsHeaderText(lines[1])
                    || !long.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                {
                    return null;
                }

                return (lines[1], length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private void WriteRange(string validator, long length)
        {
            // Written before the body's first byte: a partial file is never continued without knowing its source.
            var temporary = _rangePath + ".tmp";
            File.WriteAllText(temporary, _uri.AbsoluteUri + "\n" + validator + "\n" + length.ToString(CultureInfo.InvariantCulture) + "\n");
            File.Move(temporary, _rangePath, overwrite: true);
        }
    }
}
