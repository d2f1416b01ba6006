using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>Decrypts a 256 MiB MZG1 container step by step against openssl doing the same AES-256-CBC and HMAC-SHA256 work.</summary>
public sealed class Mzg1DecryptBenchmark : IBenchmark
{
    private const int LargeBytes = 256 * 1024 * 1024;
    private const int SmallBytes = 16 * 1024 * 1024;
    private const long StepBudget = 4 * 1024 * 1024;
    private const int Rounds = 3;
    private const string ReleasePath = "Bundles/world.bundle";

    public string Name => "mzg1-decrypt";

    public string Description => "Mzg1Decryptor.Step over 256 MiB against openssl enc -d -aes-256-cbc plus openssl dgst -sha256 -hmac";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = ScratchDirectory();
        try
        {
            var releaseKey = RandomNumberGenerator.GetBytes(HotMzg1.KeyLength);
            var large = Prepare(scratch, "large", LargeBytes, releaseKey);
            var small = Prepare(scratch, "small", SmallBytes, releaseKey);
            var reference = WriteReference(scratch, large.Plain);

            var ours = double.MaxValue;
            var openssl = double.MaxValue;
            long largeAllocated = 0;
            for (var round = 0; round < Rounds; round++)
            {
                openssl = Math.Min(openssl, Time(reference.Run));
                File.Delete(reference.Output);
                var (seconds, allocated) = Decrypt(large, releaseKey);
                ours = Math.Min(ours, seconds);
                largeAllocated = allocated;
                Console.WriteLine(Invariant($"  round {round + 1}: openssl {openssl:0.000} s, Step loop {ours:0.000} s (best so far)"));
            }

            var (_, smallAllocated) = Decrypt(small, releaseKey);
            Console.WriteLine(Invariant($"  managed allocations of one decryption: {smallAllocated / 1024.0:0.0} KiB for 16 MiB, {largeAllocated / 1024.0:0.0} KiB for 256 MiB"));
            return
            [
                new(
                    "mzg1-decrypt: 256 MiB",
                    Invariant($"{LargeBytes / MegaByte / ours:0} MB/s ({ours:0.000} s)"),
                    Invariant($"openssl {LargeBytes / MegaByte / openssl:0} MB/s ({openssl:0.000} s)"),
                    openssl / ours,
                    "target >= 0.700"),
                new(
                    "mzg1-decrypt: memory 256 vs 16 MiB",
                    Invariant($"{largeAllocated / 1024.0:0.0} KiB allocated"),
                    Invariant($"{smallAllocated / 1024.0:0.0} KiB for 16 MiB"),
                    (double)largeAllocated / smallAllocated,
                    "target ~1, fixed buffers"),
            ];
        }
        finally
        {
            Remove(scratch);
        }
    }

    private static Sample Prepare(string scratch, string name, int bytes, byte[] releaseKey)
    {
        var plain = Path.Combine(scratch, name + ".plain");
        var container = Path.Combine(scratch, name + ".mzg1");
        using (var file = File.Create(plain))
        {
            var block = new byte[1024 * 1024];
            for (var written = 0; written < bytes; written += block.Length)
            {
                RandomNumberGenerator.Fill(block);
                file.Write(block);
            }
        }

        Mzg1FileEncryptor.Encrypt(plain, container, releaseKey, ReleasePath);
        return new Sample(plain, container, Path.Combine(scratch, name + ".out"), bytes);
    }

    // Decryption, authentication, the final rename and disposal: everything a download pays after the bytes arrived.
    private static (double Seconds, long Allocated) Decrypt(Sample sample, byte[] releaseKey)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var seconds = Time(() =>
        {
            using var decryptor = new Mzg1Decryptor(sample.Container, sample.Output, releaseKey, ReleasePath, sample.Bytes);
            while (!decryptor.Step(StepBudget))
            {
            }
        });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Check(new FileInfo(sample.Output).Length == sample.Bytes, "the decryptor wrote the whole plaintext");
        File.Delete(sample.Output);
        return (seconds, allocated);
    }

    private static OpensslReference WriteReference(string scratch, string plain)
    {
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var iv = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var cipher = Path.Combine(scratch, "reference.enc");
        Tool("openssl", "enc", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", plain, "-out", cipher);
        return new OpensslReference(cipher, Path.Combine(scratch, "reference.out"), key, iv);
    }

    private sealed record Sample(string Plain, string Container, string Output, long Bytes);

    /// <summary>The same amount of work in openssl: decrypt the file to another file, then HMAC it.</summary>
    private sealed record OpensslReference(string Cipher, string Output, string Key, string Iv)
    {
        public void Run()
        {
            Tool("openssl", "enc", "-d", "-aes-256-cbc", "-K", Key, "-iv", Iv, "-in", Cipher, "-out", Output);
            Tool("openssl", "dgst", "-sha256", "-hmac", Key, Cipher);
        }
    }
}
