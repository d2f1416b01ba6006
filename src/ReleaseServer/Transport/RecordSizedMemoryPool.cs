using System.Buffers;
using System.Collections.Concurrent;

namespace Zavo.ReleaseServer.Transport;

/// <summary>
/// Connection buffers the size of a full TLS record's data. The TLS layer encrypts each buffer
/// segment it is handed on its own, so with the transport's usual 4 KiB blocks a large body goes
/// out as 4 KiB records; with these it goes out as full 16 KiB records, a quarter of the records
/// and system calls on both ends. Blocks are pinned, as sockets want them, and kept for reuse.
/// </summary>
public sealed class RecordSizedMemoryPool : MemoryPool<byte>
{
    /// <summary>The size of every block: the most data one TLS record carries.</summary>
    public const int BlockBytes = 16 * 1024;

    private readonly ConcurrentQueue<byte[]> _free = new();

    public override int MaxBufferSize => BlockBytes;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
        return new Block(this, _free.TryDequeue(out var array) ? array : GC.AllocateUninitializedArray<byte>(BlockBytes, pinned: true));
    }

    protected override void Dispose(bool disposing) => _free.Clear();

    /// <summary>One block, back in its pool once disposed.</summary>
    private sealed class Block(RecordSizedMemoryPool pool, byte[] array) : IMemoryOwner<byte>
    {
        private byte[]? _array = array;

        public Memory<byte> Memory => _array ?? throw new ObjectDisposedException(nameof(Block));

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _array, null) is { } returned)
            {
                pool._free.Enqueue(returned);
            }
        }
    }
}
