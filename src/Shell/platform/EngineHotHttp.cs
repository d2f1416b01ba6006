/*
 * Builds an engine HTTP operation for each request and hands it back as a call that has already
 * been sent. The GET methods share one preparation step, POST prepares its own operation, and both
 * end in Start, which attaches the download handler, sends and wraps. Streamed bodies pass through
 * a forwarding handler to the caller's receiver, while buffered bodies stay in a handler that the
 * returned call reads. Nothing is shared between calls, so each result is polled and disposed on
 * its own.
 */
using Zavo.Engine.Http;

namespace Zavo.Shell.Platform;

/// <summary>The shell's HTTP over the engine's HTTP facility.</summary>
public sealed class EngineHotHttp : IHotHttp
{
    /// <summary>The one instance; it has no state of its own.</summary>
    public static EngineHotHttp Instance { get; } = new();

    /// <summary>
    /// An empty header list sends this through the same path as the longer overload, so the two
    /// cannot drift apart.
    /// </summary>
    public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver) => Get(uri, timeoutSeconds, receiver, []);

    public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(headers);
        var operation = NewGet(uri, timeoutSeconds);
        foreach (var (name, value) in headers)
        {
            operation.SetRequestHeader(name, value);
        }

        return Start(operation, new ReceiverHandler(receiver), buffered: null);
    }

    public IHotHttpCall GetBuffered(Uri uri, int timeoutSeconds, int maximumBytes)
    {
        var handler = new BufferedDownloadHandler(maximumBytes);
        // The handler goes in twice: once to take the body, once by its own type so the call can
        // later read its data and its too-large flag.
        return Start(NewGet(uri, timeoutSeconds), handler, handler);
    }

    public IHotHttpCall Post(Uri uri, int timeoutSeconds, string contentType, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var operation = HttpOperation.Post(uri.AbsoluteUri, body);
        operation.TimeoutSeconds = timeoutSeconds;
        operation.SetRequestHeader("Content-Type", contentType);
        // With no handler of either kind, Body on the resulting call is null and BodyTooLarge is
        // false.
        return Start(operation, handler: null, buffered: null);
    }

    private static HttpOperation NewGet(Uri uri, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var operation = HttpOperation.Get(uri.AbsoluteUri);
        operation.TimeoutSeconds = timeoutSeconds;
        operation.SetRequestHeader("Cache-Control", "no-cache");
        return operation;
    }

    private static Call Start(HttpOperation operation, DownloadHandler? handler, BufferedDownloadHandler? buffered)
    {
        // The redirect limit stays at the facility's 0: the shell compares final addresses itself.
        operation.DownloadHandler = handler;
        // Sending comes last because the timeout, headers and handler must be in place before the
        // request starts.
        operation.Send();
        return new Call(operation, buffered);
    }

    private sealed class Call(HttpOperation operation, BufferedDownloadHandler? buffered) : IHotHttpCall
    {
        public bool IsDone => operation.IsDone;

        public int StatusCode => operation.ResponseCode;

        public string Url => operation.Url;

        public bool Succeeded => operation.Succeeded;

        public string? Error => operation.Error;

        public long BytesReceived => (long)operation.DownloadedBytes;

        public byte[]? Body => buffered?.Data;

        /// <summary>
        /// Comparing with true turns the null of an unbuffered call into false.
        /// </summary>
        public bool BodyTooLarge => buffered?.TooLarge == true;

        public string? GetResponseHeader(string name) => operation.GetResponseHeader(name);

        public void Abort() => operation.Abort();

        public void Dispose() => operation.Dispose();
    }

    // Forwards the facility's callbacks; releasing it leaves the caller's receiver alone.
    private sealed class ReceiverHandler(IHotHttpReceiver receiver) : DownloadHandler
    {
        protected override void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers) =>
            receiver.ReceiveResponse(statusCode, headers);

        protected override void ReceiveContentLengthHeader(ulong contentLength) =>
            receiver.ReceiveContentLengthHeader(contentLength);

        /// <summary>
        /// The receiver's answer is returned unchanged, so its false reaches the engine and stops
        /// the transfer.
        /// </summary>
        protected override bool ReceiveData(byte[] data, int dataLength) => receiver.ReceiveData(data, dataLength);

        protected override void CompleteContent() => receiver.CompleteContent();
    }
}
