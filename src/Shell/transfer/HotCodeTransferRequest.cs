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
        : this(uri, destinationPath, maximumBytes, timeoutSeconds, progress, null)
    {
    }

    /// <summary>
    /// A request that may resume: the body is received into <paramref name="resumePath"/>, which a failed transfer
    /// leaves behind with the server's validator, and moved to the destination once complete.
    /// </summary>
    public HotCodeTransferRequest(Uri uri, string destinationPath, long maximumBytes, int timeoutSeconds, Action<long>? progress, string? resumePath)
    {
        Uri = uri;
        DestinationPath = destinationPath;
        MaximumBytes = maximumBytes;
        TimeoutSeconds = timeoutSeconds;
        Progress = progress;
        ResumePath = resumePath;
    }

    /// <summary>The absolute address to fetch.</summary>
    public Uri Uri { get; }

    /// <summary>The file to create and fill; it must not exist yet.</summary>
    public string DestinationPath { get; }

    /// <summary>The largest body accepted; a longer one fails the transfer.</summary>
    public long MaximumBytes { get; }

    /// <summary>Seconds the whole request may take.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>Told the number of body bytes received so far in this transfer (a resumed one counts from 0), or none.</summary>
    public Action<long>? Progress { get; }

    /// <summary>Where a partial body is kept between attempts (never a release's own name), or none for a plain transfer.</summary>
    public string? ResumePath { get; }

    /// <summary>Extra request header fields sent with the request (a descriptor request's install identifier); none by default.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>The same request for another destination, limit, progress callback and resume file.</summary>
    public HotCodeTransferRequest With(string destinationPath, long maximumBytes, Action<long>? progress, string? resumePath) =>
        new(Uri, destinationPath, maximumBytes, TimeoutSeconds, progress, resumePath) { Headers = Headers };
}
