namespace Zavo.Shell.Transfer;

/// <summary>
/// Writes a download into its stream and keeps the first write failure instead of throwing it into the
/// HTTP facility; after a failure it does nothing more, so the first cause is the one reported.
/// </summary>
public sealed class HotBoundedFileWriter
{
    /// <summary>Start of every failure text; the player-facing mapping recognises a storage problem by it.</summary>
    public const string FailurePrefix = "Disk full / dosya yazılamadı: ";

    private const string UnknownFailure = "bilinmeyen yazma hatası";

    private readonly Stream _stream;

    /// <summary>A writer on <paramref name="stream"/>, which stays the caller's to close.</summary>
    public HotBoundedFileWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
    }

    /// <summary>The first write or flush failure, or none.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>The failure text of <paramref name="error"/>.</summary>
    public static string FailureText(Exception? error) => FailurePrefix + (error?.Message ?? UnknownFailure);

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
