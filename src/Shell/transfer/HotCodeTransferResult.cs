namespace Zavo.Shell.Transfer;

/// <summary>How one transfer ended: success, the address that answered, the bytes written and the failure text.</summary>
public sealed class HotCodeTransferResult
{
    private HotCodeTransferResult(bool succeeded, Uri? finalUri, long bytesWritten, string? error, long bytesTransferred)
    {
        BytesTransferred = bytesTransferred;
        Succeeded = succeeded;
        FinalUri = finalUri;
        BytesWritten = bytesWritten;
        Error = error;
    }

    /// <summary>The body arrived completely and was written.</summary>
    public bool Succeeded { get; }

    /// <summary>The address that actually answered; none when the facility's text was not an absolute address.</summary>
    public Uri? FinalUri { get; }

    /// <summary>Body bytes written to the destination file.</summary>
    public long BytesWritten { get; }

    /// <summary>Why the transfer failed; none on success.</summary>
    public string? Error { get; }

    /// <summary>Body bytes that came over the network in this transfer: less than the file when it resumed.</summary>
    public long BytesTransferred { get; }

    public static HotCodeTransferResult Success(Uri? finalUri, long bytesWritten) => new(true, finalUri, bytesWritten, null, bytesWritten);

    public static HotCodeTransferResult Success(Uri? finalUri, long bytesWritten, long bytesTransferred) =>
        new(true, finalUri, bytesWritten, null, bytesTransferred);

    public static HotCodeTransferResult Failure(Uri? finalUri, long bytesWritten, string error) => new(false, finalUri, bytesWritten, error, bytesWritten);

    public static HotCodeTransferResult Failure(Uri? finalUri, long bytesWritten, string error, long bytesTransferred) =>
        new(false, finalUri, bytesWritten, error, bytesTransferred);
}
