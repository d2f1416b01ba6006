using System.Security.Cryptography;

namespace Zavo.Shell.Platform;

/// <summary>Random names and bytes from the operating system's strong random source.</summary>
public sealed class SystemHotRandom : IHotRandom
{
    /// <summary>The one instance; it has no state of its own.</summary>
    public static SystemHotRandom Instance { get; } = new();

    public string NewName()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public void Fill(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);
}
