using Zavo.Shell.Platform;

namespace Zavo.Shell.Legacy;

/// <summary>
/// Streams one release file into a new temporary file and refuses any byte past the signed size.
/// Unless the file was moved into place (<see cref="MoveTo"/>), disposing removes it, so no partial or
/// refused download outlives the run.
/// </summary>
internal sealed class LegacyFileReceiver : IHotHttpReceiver, IDisposable
{
    private const int BufferBytes = 1 << 16;

    private readonly string _path;
    private readonly long _limit;
    private readonly FileStream _stream;
    private long _received;
    private bool _arrived;
    private bool _moved;
    private bool _disposed;

    /// <exception cref="IOException">The file exists already or cannot be created.</exception>
    public LegacyFileReceiver(string path, long limit)
    {
        _path = path;
        _limit = limit;
        _stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferBytes, FileOptions.SequentialScan);
    }

    /// <summary>The body ran past the signed size; the transfer was refused there.</summary>
    public bool TooLarge { get; private set; }

    /// <summary>The first write failure; once set, every further chunk is refused.</summary>
    public IOException? WriteError { get; private set; }

    public void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    public bool ReceiveData(byte[] data, int dataLength)
    {
        if (TooLarge || WriteError is not null)
        {
            return false;
        }

        _received += dataLength;
        if (_received > _limit)
        {
            TooLarge = true;
            return false;
        }

        try
        {
            _stream.Write(data, 0, dataLength);
            return true;
        }
        catch (IOException e)
        {
            WriteError = e;
            return false;
        }
    }

    public void CompleteContent() => _arrived = WriteError is null && !TooLarge;

    /// <summary>Closes the file; true when the whole body arrived and every byte reached the file.</summary>
    public bool Close()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException e)
        {
            // The last buffered bytes did not reach the file.
            WriteError ??= e;
            return false;
        }

        return _arrived;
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

        _disposed = true;
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // The file is incomplete either way and goes below.
        }

        if (!_moved)
        {
            File.Delete(_path);
        }
    }
}
