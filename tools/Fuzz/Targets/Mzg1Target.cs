using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;

namespace Zavo.Fuzz.Targets;

/// <summary>
/// The MZG1 decryptor over a container file. In sealed mode the target writes a correct tag over the
/// input first, so padding and size checks behind the tag are reached. Every refusal must be an
/// integrity failure that leaves neither the output nor a temporary file behind.
/// </summary>
public sealed class Mzg1Target : IFuzzTarget
{
    public const string TargetName = "mzg1";

    private const string ReleasePath = "bundles/ui.bundle";

    // Small enough that the size limit is reachable from small inputs.
    private const long MaxPlainBytes = 4096;

    private static readonly byte[] ReleaseKey = [.. Enumerable.Range(1, HotMzg1.KeyLength).Select(i => (byte)i)];

    public string Name => TargetName;

    public string Description => "Mzg1Decryptor over a container, optionally with a correct tag written here";

    public void Run(ReadOnlySpan<byte> input)
    {
        var seal = FuzzInput.Sealed(input, out var rest);
        var container = rest.ToArray();
        if (seal)
        {
            Seal(container);
        }

        var directory = Directory.CreateTempSubdirectory("zavo-fuzz-mzg1-");
        try
        {
            var cipherPath = Path.Combine(directory.FullName, "in.mzg1");
            var plainPath = Path.Combine(directory.FullName, "out.bin");
            File.WriteAllBytes(cipherPath, container);
            Decrypt(cipherPath, plainPath, out var completed);
            var left = directory.GetFiles().Length;
            if (completed ? left != 2 : left != 1)
            {
                throw new FuzzFindingException($"the decryptor left {left} files in its directory (completed: {completed})");
            }
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }

    public IEnumerable<KeyValuePair<string, byte[]>> Seeds()
    {
        yield return new("empty-plain.bin", FuzzInput.WithMode(false, Encrypt([])));
        yield return new("small.bin", FuzzInput.WithMode(false, Encrypt("gameplay bytes"u8.ToArray())));
        yield return new("two-blocks-sealed.bin", FuzzInput.WithMode(true, Encrypt(new byte[20])));
        yield return new("over-limit.bin", FuzzInput.WithMode(false, Encrypt(new byte[MaxPlainBytes + 1])));
    }

    private static void Decrypt(string cipherPath, string plainPath, out bool completed)
    {
        completed = false;
        try
        {
            using var decryptor = new Mzg1Decryptor(cipherPath, plainPath, ReleaseKey, ReleasePath, MaxPlainBytes);
            while (!decryptor.Step(Mzg1Decryptor.BufferBytes))
            {
            }

            completed = decryptor.Completed;
        }
        catch (InvalidDataException)
        {
        }
    }

    // Writes the tag the container's key would give over its IV and ciphertext, when there is room for one.
    private static void Seal(byte[] container)
    {
        if (container.Length < HotMzg1.HeaderLength + HotMzg1.TagLength)
        {
            return;
        }

        HotMzg1.DeriveFileKeys(ReleaseKey, ReleasePath, out _, out var macKey);
        var tagStart = container.Length - HotMzg1.TagLength;
        var signed = container.AsSpan(HotMzg1.Magic.Length, tagStart - HotMzg1.Magic.Length);
        HMACSHA256.HashData(macKey, signed, container.AsSpan(tagStart));
    }

    private static byte[] Encrypt(byte[] plain)
    {
        var directory = Directory.CreateTempSubdirectory("zavo-fuzz-seed-");
        try
        {
            var plainPath = Path.Combine(directory.FullName, "plain");
            var cipherPath = Path.Combine(directory.FullName, "cipher");
            File.WriteAllBytes(plainPath, plain);
            Mzg1FileEncryptor.Encrypt(plainPath, cipherPath, ReleaseKey, ReleasePath);
            return File.ReadAllBytes(cipherPath);
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }
}
