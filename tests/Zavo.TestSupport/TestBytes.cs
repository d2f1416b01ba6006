namespace Zavo.TestSupport;

/// <summary>Reproducible file contents for transfer tests and benchmarks.</summary>
public static class TestBytes
{
    /// <summary>Bytes that do not compress, the same for the same seed.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A file and its next version, 5 % of it rewritten in twenty places (the seeds <paramref name="seed"/> and the one after).</summary>
    public static (byte[] Old, byte[] Changed) FivePercentChanged(int length, int seed)
    {
        var old = Noise(length, seed);
        var changed = (byte[])old.Clone();
        var patch = Noise(length / 20, seed + 1);
        var piece = patch.Length / 20;
        for (var i = 0; i < 20; i++)
        {
            Array.Copy(patch, i * piece, changed, ((long)i * (length / 20)) + 1000, piece);
        }

        return (old, changed);
    }
}
