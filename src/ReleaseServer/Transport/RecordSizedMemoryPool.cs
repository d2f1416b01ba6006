using System.Buffers;

namespace Zavo.ReleaseServer.Transport;

/// <summary>
/// Connection buffers of at least 64 KiB. The TLS layer encrypts each buffer segment it is handed
/// on its own, so with the transport's usual 4 KiB blocks a large body goes out as 4 KiB records;
/// with these it goes out as full 16 KiB records, a quarter of the records and system calls on
/// both ends.
/// </summary>
public sealed class RecordSizedMemoryPool : MemoryPool<byte>
{
    /// <summary>The smallest block handed out.</summary>
    public const int BlockBytes = 64 * 1024;

    public override int MaxBufferSize => BlockBytes;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
        return new Block(ArrayPool<byte>.Shared.Rent(BlockBytes));
    }

    protected override void Dispose(bool disposing)
    {
    }

    /// <summary>One rented array, back to the shared pool once disposed.</summary>
    private sealed class Block(byte[] array) : IMemoryOwner<byte>
    {
        private byte[]? _array = array;

        public Memory<byte> Memory => _array ?? throw new ObjectDisposedException(nameof(Block));

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _array, null) is { } returned)
            {
                ArrayPool<byte>.Shared.Return(returned);
            }
        }
    }
}
