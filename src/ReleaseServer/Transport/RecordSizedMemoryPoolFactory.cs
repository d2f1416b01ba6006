using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace Zavo.ReleaseServer.Transport;

/// <summary>Hands Kestrel's transport a <see cref="RecordSizedMemoryPool"/> for its connections.</summary>
public sealed class RecordSizedMemoryPoolFactory : IMemoryPoolFactory<byte>
{
    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new RecordSizedMemoryPool();
}
