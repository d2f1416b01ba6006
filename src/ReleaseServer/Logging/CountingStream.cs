/*
 * Wraps a response body to count what passes through it: RequestLog installs the wrapper before
 * running the next handler, then puts the wrapped body back and reads the total for its log line.
 */
namespace Zavo.ReleaseServer.Logging;

/// <summary>Passes writes through to the response body and counts the bytes, for the request log.</summary>
public sealed class CountingStream(Stream inner) : Stream
{
    private readonly Stream _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        _inner.Write(buffer, offset, count);
        // Added only after the inner write returns, so a write that throws leaves the total
        // unchanged; RequestLog compares that total with the file's BodyLength before telling
        // observers the file was completed.
        Written += count;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _inner.WriteAsync(buffer, cancellationToken);
        Written += buffer.Length;
    }

    /// <summary>
    /// Goes through the memory overload, which does the counting, so writing 100 bytes here adds
    /// 100 once, not twice.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => _inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
