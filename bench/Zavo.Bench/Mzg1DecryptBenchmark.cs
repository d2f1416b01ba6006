/*
 * Compares the Step loop of Mzg1Decryptor with the openssl command line and with the speed one
 * core could reach. Run encrypts a large and a small random file with Prepare, has WriteReference
 * make an openssl ciphertext of the large one, then alternates both decryptions and keeps the best
 * time of each. OneCoreLimit adds a computed ceiling, and one decryption of the small file shows
 * whether allocations grow with size. The two nested storage classes wrap the local storage so
 * that Decrypt can report how long it waited for the device. Everything lives in one scratch
 * directory, removed at the end.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;
using Zavo.Shell.Platform;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>Decrypts a 256 MiB MZG1 container step by step against openssl doing the same AES-256-CBC and HMAC-SHA256 work.</summary>
public sealed class Mzg1DecryptBenchmark : IBenchmark
{
    private const int LargeBytes = 256 * 1024 * 1024;
    private const int SmallBytes = 16 * 1024 * 1024;
    private const long StepBudget = 4 * 1024 * 1024;
    private const int Rounds = 3;
    /// <summary>
    /// Not a file on disk here: this name goes to both the encryptor and the decryptor, which must
    /// be given the same value, just like the release key.
    /// </summary>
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
                // Both sides run in every round and only their lowest times count, so a passing
                // slowdown of the machine in one round does not decide the result.
                openssl = Math.Min(openssl, Time(reference.Run));
                // Removed before our own run, so the scratch directory holds one decrypted copy of
                // the large file at a time.
                File.Delete(reference.Output);
                var (seconds, allocated) = Decrypt(large, releaseKey);
                ours = Math.Min(ours, seconds);
                // Overwritten each round, so the last round's count is what remains. One-off
                // allocations of the first decryption in the process therefore stay out of the
                // memory row.
                largeAllocated = allocated;
                Console.WriteLine(Invariant($"  round {round + 1}: openssl {openssl:0.000} s, Step loop {ours:0.000} s (best so far)"));
            }

            var limit = OneCoreLimit();
            var (_, smallAllocated) = Decrypt(small, releaseKey);
            Console.WriteLine(Invariant($"  managed allocations of one decryption: {smallAllocated / 1024.0:0.0} KiB for 16 MiB, {largeAllocated / 1024.0:0.0} KiB for 256 MiB"));
            // The first ratio divides times, openssl over ours, which equals our throughput over
            // openssl's: 0.7 s against 1.0 s gives 0.700. The second divides bytes per second by
            // bytes per second. The third would approach 16 if allocations followed the file size
            // (256 / 16), and stays near 1 if they do not.
            return
            [
                new(
                    "mzg1-decrypt: 256 MiB",
                    Invariant($"{LargeBytes / MegaByte / ours:0} MB/s ({ours:0.000} s)"),
                    Invariant($"openssl {LargeBytes / MegaByte / openssl:0} MB/s ({openssl:0.000} s)"),
                    openssl / ours,
                    "target >= 0.700"),
                new(
                    "mzg1-decrypt: vs one-core limit",
                    Invariant($"{LargeBytes / MegaByte / ours:0} MB/s"),
                    Invariant($"openssl speed {limit / MegaByte:0} MB/s"),
                    LargeBytes / ours / limit,
                    "target >= 0.800"),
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

    // What one core does for every byte: AES-256-CBC decryption and HMAC-SHA256 one after the other, in 1 MiB blocks.
    private static double OneCoreLimit()
    {
        var aes = Speed("-evp", "aes-256-cbc", "-decrypt");
        var hmac = Speed("-hmac", "sha256");
        // The time per byte of both passes is added, then inverted. With 6000 MB/s for AES and
        // 2000 MB/s for HMAC this gives 1 / (1/6000 + 1/2000) = 1500 MB/s, less than the slower
        // pass alone.
        var limit = 1 / ((1 / aes) + (1 / hmac));
        Console.WriteLine(Invariant($"  openssl speed: aes-256-cbc decrypt {aes / MegaByte:0} MB/s, hmac sha256 {hmac / MegaByte:0} MB/s, both on one core {limit / MegaByte:0} MB/s"));
        return limit;
    }

    // Bytes per second from the machine-readable line "+F:n:name:rate" of openssl speed.
    private static double Speed(params string[] algorithm)
    {
        var output = Tool("openssl", ["speed", "-mr", "-seconds", "2", "-bytes", "1048576", .. algorithm]);
        // One block size is requested, so one result line is expected; Single throws if there is
        // none or more than one. The rate is the text after the last colon, so a line ending in
        // ":1500000.00" yields 1500000.
        var line = output.Split('\n').Single(l => l.StartsWith("+F:", StringComparison.Ordinal));
        return double.Parse(line[(line.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The size must be a multiple of 1 MiB because the loop writes whole blocks: 1.5 MiB would
    /// produce a 2 MiB file, while Sample.Bytes, which Decrypt passes on and checks, would still
    /// say 1.5 MiB.
    /// </summary>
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
        var storage = new TimedFlushStorage();
        // The counter covers this thread alone, so allocations made on a worker thread are not in
        // the figure. The storage object is created before the reading and is not counted either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var seconds = Time(() =>
        {
            // The using sits inside the timed delegate so that disposal is part of the measured
            // time.
            using var decryptor = new Mzg1Decryptor(sample.Container, sample.Output, releaseKey, ReleasePath, sample.Bytes, storage);
            // The work happens in the condition: each call gets a budget of 4 MiB, and the loop
            // ends when Step returns true.
            while (!decryptor.Step(StepBudget))
            {
            }
        });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(Invariant($"  {sample.Bytes / MegaByte:0} MiB in {seconds:0.000} s, of which {storage.Seconds:0.000} s waiting for the device (the final flush)"));
        // Compares the length, not the bytes, and runs after both readings, so it adds nothing to
        // the time or the allocation count.
        Check(new FileInfo(sample.Output).Length == sample.Bytes, "the decryptor wrote the whole plaintext");
        File.Delete(sample.Output);
        return (seconds, allocated);
    }

    /// <summary>
    /// Encrypts once, outside the timed rounds, under a random key and IV of its own. They are kept
    /// as hexadecimal text because the openssl command line takes them in that form.
    /// </summary>
    private static OpensslReference WriteReference(string scratch, string plain)
    {
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var iv = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var cipher = Path.Combine(scratch, "reference.enc");
        Tool("openssl", "enc", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", plain, "-out", cipher);
        return new OpensslReference(cipher, Path.Combine(scratch, "reference.out"), key, iv);
    }

    /// <summary>
    /// The machine's storage, timing every call the decryptor makes for the device: the write-behind's reports, its
    /// final flush (which includes waiting for the worker) and its disposal.
    /// </summary>
    private sealed class TimedFlushStorage : IHotStorage
    {
        private long _ticks;

        /// <summary>
        /// _ticks is a sum of Stopwatch intervals; treating it as a timestamp counted from 0 lets
        /// GetElapsedTime convert it to seconds.
        /// </summary>
        public double Seconds => Stopwatch.GetElapsedTime(0, _ticks).TotalSeconds;

        public void FlushToDevice(FileStream stream)
        {
            var start = Stopwatch.GetTimestamp();
            LocalHotStorage.Instance.FlushToDevice(stream);
            Add(start);
        }

        public IHotWriteBehind StartWriteBehind(FileStream stream)
        {
            var start = Stopwatch.GetTimestamp();
            var inner = LocalHotStorage.Instance.StartWriteBehind(stream);
            Add(start);
            return new TimedWriteBehind(this, inner);
        }

        // Timestamps rather than timed delegates: a report per slice must not allocate, or the memory row would grow with the file.
        public void Add(long start) => _ticks += Stopwatch.GetTimestamp() - start;

        /// <summary>
        /// This call and the three after it are passed on without timing, so whatever they take is
        /// part of the decryption time but not of Seconds.
        /// </summary>
        public void FlushDirectory(string path) => LocalHotStorage.Instance.FlushDirectory(path);

        public long AvailableBytes(string path) => LocalHotStorage.Instance.AvailableBytes(path);

        public IDisposable OpenExclusiveLock(string path) => LocalHotStorage.Instance.OpenExclusiveLock(path);

        public bool IsSymbolicLink(string path) => LocalHotStorage.Instance.IsSymbolicLink(path);
    }

    /// <summary>
    /// Adds its time to the storage that created it, so opening, reports, flush and disposal end up
    /// in one total. That total is a plain addition, which is right as long as the calls come one
    /// at a time.
    /// </summary>
    private sealed class TimedWriteBehind(TimedFlushStorage storage, IHotWriteBehind inner) : IHotWriteBehind
    {
        public void Written(long length)
        {
            var start = Stopwatch.GetTimestamp();
            inner.Written(length);
            storage.Add(start);
        }

        public void FlushToDevice()
        {
            var start = Stopwatch.GetTimestamp();
            inner.FlushToDevice();
            storage.Add(start);
        }

        public void Dispose()
        {
            var start = Stopwatch.GetTimestamp();
            inner.Dispose();
            storage.Add(start);
        }
    }

    private sealed record Sample(string Plain, string Container, string Output, long Bytes);

    /// <summary>The same amount of work in openssl: decrypt the file to another file, then HMAC it.</summary>
    private sealed record OpensslReference(string Cipher, string Output, string Key, string Iv)
    {
        /// <summary>
        /// The HMAC runs over the ciphertext, and its key is the hexadecimal text itself. The
        /// digest is not compared with anything; only the time it takes matters.
        /// </summary>
        public void Run()
        {
            Tool("openssl", "enc", "-d", "-aes-256-cbc", "-K", Key, "-iv", Iv, "-in", Cipher, "-out", Output);
            Tool("openssl", "dgst", "-sha256", "-hmac", Key, Cipher);
        }
    }
}
