namespace Zavo.Shell.Platform;

/// <summary>
/// Takes a streamed response body. Calls arrive on the main thread, in order: at most one content
/// length, then the chunks, then <see cref="CompleteContent"/> once the whole body has arrived.
/// </summary>
public interface IHotHttpReceiver
{
    /// <summary>The answer's status and header fields (names compared ignoring case), before its body length and any chunk.</summary>
    void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
    }

    /// <summary>The body length the answer announced, before any chunk.</summary>
    void ReceiveContentLengthHeader(ulong contentLength);

    /// <summary>
    /// Takes the first <paramref name="dataLength"/> bytes of <paramref name="data"/> (reused after the
    /// call). False stops the transfer, which then fails.
    /// </summary>
    bool ReceiveData(byte[] data, int dataLength);

    /// <summary>The whole body has arrived; not called after a failure or a stop.</summary>
    void CompleteContent();
}
