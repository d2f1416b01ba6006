namespace Zavo.Engine.Http;

/// <summary>
/// Writes the body straight into a new file. A file whose body did not arrive completely (aborted,
/// failed, refused) is removed when the handler is released, so no partial download outlives it.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private readonly FileStream _stream;
    private bool _complete;

    /// <summary>Creates <paramref name="path"/>, which must not exist yet.</summary>
    /// <exception cref="IOException">The file exists or cannot be created.</exception>
    public FileDownloadHandler(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _stream = new FileStream(Path, FileMode.CreateNew, FileAccess.Write, FileShare.None, DefaultBufferBytes, FileOptions.SequentialScan);
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>The first write failure; once set, every further chunk is refused.</summary>
    public IOException? WriteError { get; private set; }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (WriteError != null)
        {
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

    protected internal override void CompleteContent()
    {
        try
        {
            _stream.Flush();
            _complete = WriteError == null;
        }
        catch (IOException e)
        {
            WriteError = e;
        }
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException e)
        {
            // The final flush failed: the file is incomplete and goes below.
            WriteError ??= e;
            _complete = false;
        }

        if (!_complete)
        {
            File.Delete(Path);
        }
    }
}
