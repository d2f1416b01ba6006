namespace Zavo.Engine.Http;

/// <summary>
/// Receives the body of an <see cref="HttpOperation"/> as it arrives. Every callback runs on the main
/// thread, in order: at most one content length, then the chunks, then the end of content once the
/// whole body has arrived. A chunk callback that answers false stops the transfer.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The chunk size used when a handler names none.</summary>
    public const int DefaultBufferBytes = 65536;

    private bool _disposed;

    /// <summary>Creates a handler whose chunks hold at most <paramref name="bufferBytes"/> bytes.</summary>
    protected DownloadHandler(int bufferBytes = DefaultBufferBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferBytes, 1);
        BufferBytes = bufferBytes;
    }

    /// <summary>Largest chunk handed to <see cref="ReceiveData"/>.</summary>
    public int BufferBytes { get; }

    /// <summary>The received body, for handlers that keep it; none otherwise.</summary>
    public byte[]? Data => GetData();

    /// <summary>The received body as UTF-8 text, for handlers that keep it; none otherwise.</summary>
    public string? Text => GetText();

    /// <summary>Called once when the answer's status line and header fields arrive, before its body length and any chunk.</summary>
    protected internal virtual void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
    }

    /// <summary>Called once, before any chunk, when the answer announces its body length.</summary>
    protected internal virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>
    /// Takes the first <paramref name="dataLength"/> bytes of <paramref name="data"/>; the array is reused
    /// after the call returns. Answering false stops the transfer and fails the operation.
    /// </summary>
    protected internal abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>Called once when the whole body has arrived; not called after a failure or a stop.</summary>
    protected internal virtual void CompleteContent()
    {
    }

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText() => null;

    /// <summary>Releases what the handler holds; the operation that owns it calls this when it is released.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
