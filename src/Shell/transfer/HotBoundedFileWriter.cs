namespace Zavo.Shell.Transfer;

/// <summary>
/// Writes a download into its stream under a byte limit and keeps the first write failure instead of throwing it
/// into the HTTP facility; after a failure it does nothing more, so the first cause is the one reported.
/// </summary>
public sealed class HotBoundedFileWriter
{
    /// <summary>Start of every failure text; the player-facing mapping recognises a storage problem by it.</summary>
    public const string FailurePrefix = "Disk full / dosya yazılamadı: ";

    private const string UnknownFailure = "bilinmeyen yazma hatası";

    private readonly Stream _stream;

    /// <summary>A writer on <paramref name="stream"/>, closed by <see cref="Close"/>.</summary>
    public HotBoundedFileWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
    }

    /// <summary>The first write, flush or close failure, or none.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>Bytes appended so far.</summary>
    public long Appended { get; private set; }

    /// <summary>Set once a chunk would have crossed the limit it was appended under; never cleared.</summary>
    public bool TooLarge { get; private set; }

    /// <summary>The failure text of <paramref name="error"/>.</summary>
    public static string FailureText(Exception? error) => FailurePrefix + (error?.Message ?? UnknownFailure);

    /// <summary>
    /// Writes a chunk of a download when the file still has <paramref name="room"/> bytes for it (refusing it before
    /// any byte is written otherwise); false when the chunk is refused or writing failed.
    /// </summary>
    public bool Append(byte[]? data, int length, long room)
    {
        if (TooLarge || data == null || length <= 0 || WriteError != null)
        {
            return false;
        }

        if (room < length)
        {
            TooLarge = true;
            return false;
        }

        if (!Write(data, length))
        {
            return false;
        }

        Appended += length;
        return true;
    }

    /// <summary>Closes the stream; writing what is still buffered may fail, and that counts as a write failure.</summary>
    public void Close()
    {
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError ??= e;
        }
    }

    /// <summary>Writes the first <paramref name="length"/> bytes of <paramref name="data"/>; false once writing failed.</summary>
    public bool Write(byte[] data, int length)
    {
        if (WriteError != null)
        {
            return false;
        }

        try
        {
            _stream.Write(data, 0, length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e;
            return false;
        }
    }

    /// <summary>Flushes the stream's buffer; a failure is kept like a write failure.</summary>
    public void Flush()
    {
        if (WriteError != null)
        {
            return;
        }

        try
        {
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteError = e;
        }
    }
}
