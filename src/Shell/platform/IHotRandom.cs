namespace Zavo.Shell.Platform;

/// <summary>Randomness for names and nonces; the real one is cryptographically strong.</summary>
public interface IHotRandom
{
    /// <summary>A fresh random name: 32 lower-case hexadecimal digits.</summary>
    string NewName();

    /// <summary>Fills <paramref name="buffer"/> with random bytes.</summary>
    void Fill(Span<byte> buffer);
}
