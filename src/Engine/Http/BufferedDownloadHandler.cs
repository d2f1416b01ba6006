using System.Text;

namespace Zavo.Engine.Http;

/// <summary>Keeps the body in memory, up to a size cap; a longer body stops the transfer.</summary>
public sealed class BufferedDownloadHandler : DownloadHandler
{
    private readonly MemoryStream _body = new();

    /// <summary>Creates a handler that accepts at most <paramref name="maximumBytes"/> body bytes.</summary>
    public BufferedDownloadHandler(int maximumBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maximumBytes);
        MaximumBytes = maximumBytes;
    }

    /// <summary>The most body bytes kept.</summary>
    public int MaximumBytes { get; }

    /// <summary>True once the body was announced or found to be longer than <see cref="MaximumBytes"/>.</summary>
    public bool TooLarge { get; private set; }

    protected internal override void ReceiveContentLengthHeader(ulong contentLength)
    {
        // Refusing early spares reading a body that could never be kept.
        TooLarge = contentLength > (ulong)MaximumBytes;
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (TooLarge || MaximumBytes - _body.Length < dataLength)
        {
            TooLarge = true;
            return false;
        }

        _body.Write(data, 0, dataLength);
        return true;
    }

    /// <summary>The bytes received so far, also after a failure.</summary>
    protected override byte[]? GetData() => _body.ToArray();

    protected override string? GetText() => Encoding.UTF8.GetString(_body.ToArray());

    protected override void Dispose(bool disposing) => _body.Dispose();
}
