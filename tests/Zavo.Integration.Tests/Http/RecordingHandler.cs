/*
 * Plays the receiving side of a download in tests: length header, chunks and completion arrive as
 * callbacks, which leave their traces in properties a test reads afterwards.
 */
using Zavo.Engine.Http;

namespace Zavo.Integration.Tests.Http;

/// <summary>
/// A body handler that records what it was told, on which thread, and refuses like a bounded writer:
/// an announced or received body above <see cref="Limit"/>, or any chunk after <see cref="RefuseAfterChunks"/>.
/// </summary>
internal sealed class RecordingHandler : DownloadHandler
{
    private readonly List<string> _events = [];
    private readonly MemoryStream? _kept;

    public RecordingHandler(bool keepBody = true)
    {
        _kept = keepBody ? new MemoryStream() : null;
    }

    public long Limit { get; init; } = long.MaxValue;

    public int RefuseAfterChunks { get; init; } = int.MaxValue;

    public Action<byte[], int>? OnChunk { get; init; }

    public IReadOnlyList<string> Events => _events;

    public HashSet<int> Threads { get; } = [];

    /// <summary>
    /// Counts refused chunks too, whereas Accepted grows only by bytes that were taken.
    /// </summary>
    public int Chunks { get; private set; }

    public long Accepted { get; private set; }

    public bool TooLarge { get; private set; }

    public bool Completed { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>
    /// Stays readable after disposal, since MemoryStream.ToArray works on a closed stream.
    /// </summary>
    public byte[] Body => _kept?.ToArray() ?? [];

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _events.Add($"length {contentLength}");
        // This callback cannot refuse; it only sets the flag, and the first chunk is then turned
        // down.
        TooLarge = contentLength > (ulong)Limit;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _events.Add("chunk");
        Chunks++;
        if (TooLarge || Chunks > RefuseAfterChunks)
        {
            return false;
        }

        // Subtracting keeps the sum from overflowing at large limits. With Limit 10 and Accepted
        // 8, two bytes still fit and three are refused whole.
        if (Limit - Accepted < dataLength)
        {
            TooLarge = true;
            return false;
        }

        // Runs before the chunk is kept or counted, so the callback sees Accepted without it.
        OnChunk?.Invoke(data, dataLength);
        _kept?.Write(data, 0, dataLength);
        Accepted += dataLength;
        return true;
    }

    protected override void CompleteContent()
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _events.Add("complete");
        Completed = true;
    }

    protected override void Dispose(bool disposing)
    {
        Disposed = true;
        _kept?.Dispose();
    }
}
