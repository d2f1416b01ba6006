/*
 * Writes a signed content release to a temporary folder and times its verification in two states.
 * Three rounds alternate openssl with VerifyFiles after the stamps are reset, which makes it hash
 * the files in full. The stamps left by the last of these rounds then serve a long loop of
 * repeated verifications. A counter of hashed files on HotVerifiedContent is checked after both
 * parts, to prove that the intended path was the one measured. Stamps and counter are static, so
 * no other verification may run meanwhile.
 */
using System.Globalization;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>Verifies a 1 GiB content release without stamps against the system's digest tool, then with stamps.</summary>
public sealed class ContentVerifyBenchmark : IBenchmark
{
    private const int FileCount = 400;
    /// <summary>
    /// Integer division gives 2684354 bytes, so 400 files hold 1073741600 bytes, 224 short of a
    /// full GiB. The throughput is computed from this real total.
    /// </summary>
    private const int FileBytes = 1024 * 1024 * 1024 / FileCount;
    private const int Rounds = 3;
    /// <summary>
    /// A stamped pass is short, so many are timed together and averaged.
    /// </summary>
    private const int StampedRounds = 200;

    public string Name => "content-verify";

    public string Description => "VerifyFiles on 400 files in 1 GiB: full hashing against openssl dgst -sha256 in one process, then stamped";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "zavo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (content, paths) = WriteRelease(root);
            const double TotalMegaBytes = (double)FileCount * FileBytes / MegaByte;

            // Best of a few rounds each, alternating, so both read the same warm page cache.
            var ours = double.MaxValue;
            var reference = double.MaxValue;
            for (var round = 0; round < Rounds; round++)
            {
                reference = Math.Min(reference, Time(() => Openssl(paths)));
                // Has to come before each timed pass: with the stamps of the previous round still
                // there, files would be skipped and the count check below would fail.
                HotVerifiedContent.DamgalariSifirla();
                ours = Math.Min(ours, Time(() => content.VerifyFiles(root)));
                Check(HotVerifiedContent.SonDogrulamadaHashlenenDosya == FileCount, "every file hashed");
                Console.WriteLine(Invariant($"  round {round + 1}: openssl {reference:0.000} s, VerifyFiles {ours:0.000} s (best so far)"));
            }

            // No reset comes before this loop, because it relies on the stamps made by the last
            // hashing round.
            var stamped = Time(() =>
            {
                for (var i = 0; i < StampedRounds; i++)
                {
                    content.VerifyFiles(root);
                }
            });
            Check(HotVerifiedContent.SonDogrulamadaHashlenenDosya == 0, "stamped files not hashed");
            // Converts seconds for the whole loop to milliseconds per file: 0.4 s over 200 passes
            // of 400 files gives 0.005 ms, printed as 5.0 µs.
            var perFileMs = stamped * 1000 / StampedRounds / FileCount;
            Console.WriteLine(Invariant($"  stamped: {perFileMs * 1000:0.0} µs per file"));

            // The first ratio is the reference over our time, so higher is better: 3.0 s against
            // 0.6 s gives 5.000. The second is the time per file in milliseconds, which equals its
            // ratio to the 1 ms reference.
            return
            [
                new(
                    "content-verify: hash 1 GiB in 400 files",
                    Invariant($"{TotalMegaBytes / ours:0} MB/s"),
                    Invariant($"openssl {TotalMegaBytes / reference:0} MB/s"),
                    reference / ours,
                    "target >= 3.000"),
                new(
                    "content-verify: stamped",
                    Invariant($"{perFileMs * 1000:0.0} µs/file"),
                    "1 ms/file",
                    perFileMs,
                    "target < 1"),
            ];
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>
    /// Creates the files and a descriptor that passes verification, signed with a key that lives
    /// only for this call; VerifyFiles later works from the verified content.
    /// </summary>
    private static (HotVerifiedContent Content, List<string> Paths) WriteRelease(string root)
    {
        var environment = new HotCodeEnvironment(1, "StandaloneLinux64", "1.0.0", 1, 0);
        using var key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
        var codeEnvelope = new HotCodeDescriptorBuilder(environment, 1).Sign(key);
        var code = HotModuleLoader.VerifyDescriptorForStaging(codeEnvelope, key.PublicKeyXml, environment, out _);
        var builder = HotContentDescriptorBuilder.ForSignedCode(codeEnvelope);

        var paths = new List<string>(FileCount);
        // One buffer is refilled for each file, so it must be written and passed to the builder
        // before the next iteration overwrites it.
        var bytes = new byte[FileBytes];
        for (var i = 0; i < FileCount; i++)
        {
            var relative = "bundles/b" + i.ToString("000", CultureInfo.InvariantCulture) + ".bundle";
            Random.Shared.NextBytes(bytes);
            var full = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            builder.AddBundle(relative, bytes);
            // Full paths are kept because openssl gets them as arguments, while the descriptor
            // above records the relative ones.
            paths.Add(full);
        }

        builder.AddScene("Town", "bundles/b000.bundle", "assets/scenes/town.vemo");
        var candidate = new HotCodeStagedCandidate(codeEnvelope, root, code);
        var content = HotContentDescriptor.Verify(builder.Sign(key), candidate, key.PublicKeyXml, environment);
        Console.WriteLine(Invariant($"  wrote {FileCount} files of {FileBytes / MegaByte:0.00} MiB to {root}"));
        return (content, paths);
    }
}
