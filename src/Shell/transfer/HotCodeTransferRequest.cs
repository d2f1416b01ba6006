namespace Zavo.Shell.Transfer;

/// <summary>One file to fetch: the address, the new file to fill, the largest body accepted and the time-out.</summary>
public sealed class HotCodeTransferRequest
{
    /// <summary>A request without a progress callback. Arguments are checked by the transport, not here.</summary>
    public HotCodeTransferRequest(Uri uri, string destinationPath, long maximumBytes, int timeoutSeconds)
        : this(uri, destinationPath, maximumBytes, timeoutSeconds, null)
    {
    }

    /// <summary>A request whose <paramref name="progress"/> is told the body bytes written so far.</summary>
    public HotCodeTransferRequest(Uri uri, string destinationPath, long maximumBytes, int timeoutSeconds, Action<long>? progress)
    {
        Uri = uri;
        DestinationPath = destinationPath;
        MaximumBytes = maximumBytes;
        TimeoutSeconds = timeoutSeconds;
        Progress = progress;
    }

    /// <summary>The absolute address to fetch.</summary>
    public Uri Uri { get; }

    /// <summary>The file to create and fill; it must not exist yet.</summary>
    public string DestinationPath { get; }

    /// <summary>The largest body accepted; a longer one fails the transfer.</summary>
    public long MaximumBytes { get; }

    /// <summary>Seconds the whole request may take.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>Told the number of body bytes written so far, or none.</summary>
    public Action<long>? Progress { get; }
}
