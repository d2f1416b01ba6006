/*
 * Measures two stages of a code release's life and returns three table rows. Staging serves a
 * signed assembly over loopback HTTPS and times its download into a cache, while Preparing writes
 * signed releases straight to disk and times the loader on them. Both build their input through
 * Compile and Sign, with one key created in Run and one shared environment, so what is signed
 * matches what is checked. Timings keep the best round, and the checks around them stop the run if
 * a step did not do its work.
 */
using System.Runtime.Loader;
using System.Security.Cryptography;
using Microsoft.CodeAnalysis;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;
using static Zavo.Bench.BenchTools;

namespace Zavo.Bench;

/// <summary>
/// Stages a 64 MiB release assembly from the loopback HTTPS server against curl plus openssl, then prepares
/// such assemblies in the module loader against reading and hashing them.
/// </summary>
public sealed class CodeStagingBenchmark : IBenchmark
{
    /// <summary>
    /// Also the number of read and hash samples taken inside a single prepare round, which gives
    /// that reference nine samples in all.
    /// </summary>
    private const int Rounds = 3;
    /// <summary>
    /// The assembly name is derived from the sequence. Preparing uses 10 for the warm-up and then
    /// 11, 12 and 13, so its releases do not share a sequence.
    /// </summary>
    private const long StagedSequence = 1;
    private const long WarmUpSequence = 10;
    private const long FirstPreparedSequence = 11;

    // The largest release the loader takes, less room for the metadata around the resource.
    private const int ResourceBytes = (int)HotModuleLoader.MaxAssemblyBytes - (64 * 1024);

    /// <summary>
    /// Goes into the signed descriptor and is also handed to the downloader and the loader, so both
    /// sides have to use this same value.
    /// </summary>
    private static readonly HotCodeEnvironment Environment = new(1, "StandaloneLinux64", "1.0.0", 1, 0);

    public string Name => "code-staging";

    public string Description => "HotCodeDownloader on a 64 MiB assembly against curl + openssl dgst -sha256; HotModuleLoader.Prepare against read + hash";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var scratch = ScratchDirectory();
        try
        {
            using var key = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);
            // The elements are evaluated in order, so staging has finished and its server is
            // stopped before preparing starts.
            return [Staging(scratch, key), .. Preparing(scratch, key)];
        }
        finally
        {
            Remove(scratch);
        }
    }

    private static BenchmarkRow Staging(string scratch, ReleaseSigningKey key)
    {
        var image = Compile(StagedSequence, ResourceBytes);
        // Confirms that the 64 KiB left beside the resource was enough for the metadata, before
        // the image is served.
        Check(image.LongLength <= HotModuleLoader.MaxAssemblyBytes, "the image fits the loader's limit");
        var (envelope, assemblyPath) = Sign(StagedSequence, image, key);
        using var server = LoopbackHttpsServer.Start();
        server.Map("/code/android/" + HotCodeDownloader.DescriptorFileName, LoopbackResponses.Text(envelope));
        server.Map("/code/android/" + assemblyPath, LoopbackResponses.Bytes(image));
        var authority = WriteAuthorityPem(scratch);
        var root = server.Url("/code/android/");
        var expected = HotModuleLoader.Sha256(image);
        Console.WriteLine(Invariant($"  assembly {image.Length / MegaByte:0.000} MiB"));

        // Starting from the largest double lets the first round replace it through Math.Min.
        var ours = double.MaxValue;
        var reference = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            var curlFile = Path.Combine(scratch, "curl.dll");
            // The reference includes starting two processes, one for curl and one for openssl, as
            // well as the transfer and the hash.
            reference = Math.Min(reference, Time(() =>
            {
                Curl(authority, new Uri(root, assemblyPath), curlFile);
                // With -r openssl prints the digest first and the file name after it, which is why
                // a prefix comparison with the expected digest is enough.
                var digest = Tool("openssl", "dgst", "-sha256", "-r", curlFile);
                Check(digest.StartsWith(expected, StringComparison.Ordinal), "openssl hashed the downloaded file");
            }));
            File.Delete(curlFile);

            var cache = Path.Combine(scratch, "cache");
            var request = new HotCodeDownloadRequest(new Uri(root, HotCodeDownloader.DescriptorFileName), root, cache, key.PublicKeyXml, Environment);
            HotCodeDownloadResult? result = null;
            // The callback stores the result while the frames run, and the time covers creating
            // the downloader and its transport too. The outcome is checked afterwards, outside the
            // measurement.
            ours = Math.Min(ours, Time(() => RunFrames(new HotCodeDownloader(new HttpHotCodeTransport()).DownloadAndStage(request, r => result = r))));
            Check(result is { Succeeded: true }, "the release was staged: " + result?.Error?.Message);
            // Without this the next round would find the release from this one in its cache
            // instead of starting empty.
            Remove(cache);
            Console.WriteLine(Invariant($"  round {round + 1}: curl + openssl {reference:0.000} s, staging {ours:0.000} s (best so far)"));
        }

        // The ratio is time over time, so lower is better: 1.2 s of staging against 1.0 s for the
        // tools gives 1.200.
        return new(
            "code-staging: stage 64 MiB",
            Invariant($"{ours:0.000} s"),
            Invariant($"curl + openssl {reference:0.000} s"),
            ours / reference,
            "target <= 1.300");
    }

    private static BenchmarkRow[] Preparing(string scratch, ReleaseSigningKey key)
    {
        // One loader serves the warm-up and the timed rounds, so what the warm-up compiled is
        // still in place when timing starts.
        using var loader = new HotModuleLoader(new ReflectionHotAssemblyBackend());

        // A small release first, so the loader's own code is compiled before anything is timed.
        using (Prepare(loader, Write(scratch, WarmUpSequence, Compile(WarmUpSequence, 1024), key), key))
        {
        }

        var ours = double.MaxValue;
        var reference = double.MaxValue;
        var read = double.MaxValue;
        var hash = double.MaxValue;
        var load = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            // Every round loads an assembly of its own: a loaded assembly stays for the life of the process.
            var sequence = FirstPreparedSequence + round;
            // Compiling, signing and writing happen here, outside the timed sections.
            var release = Write(scratch, sequence, Compile(sequence, ResourceBytes), key);
            for (var i = 0; i < Rounds; i++)
            {
                byte[] bytes = [];
                var readOnce = Time(() => bytes = File.ReadAllBytes(release.AssemblyFile));
                var hashOnce = Time(() => HotModuleLoader.Sha256(bytes));
                // Takes the best sum from a single pass, while read and hash keep their own
                // minimum. Passes of 20 + 30 ms and 25 + 22 ms give a reference of 47 ms, though
                // the parts print as 20 and 22.
                reference = Math.Min(reference, readOnce + hashOnce);
                read = Math.Min(read, readOnce);
                hash = Math.Min(hash, hashOnce);
            }

            HotPreparedCandidate? prepared = null;
            ours = Math.Min(ours, Time(() => prepared = Prepare(loader, release, key)));
            // The candidate is released after the clock has stopped, so disposal is not part of
            // the Prepare figure, and before the same image is loaded again below.
            prepared!.Dispose();

            // After the prepare: the loader refuses a name the process already holds in any context.
            load = Math.Min(load, LoadAlone(File.ReadAllBytes(release.AssemblyFile)));
            Console.WriteLine(Invariant(
                $"  round {round + 1}: read + hash {reference * 1000:0.0} ms (read {read * 1000:0.0}, hash {hash * 1000:0.0}), Assembly.Load alone {load * 1000:0.0} ms, Prepare {ours * 1000:0.0} ms (best so far)"));
        }

        // Both rows share the Prepare time and differ in the divisor. With 100 ms for Prepare, 60
        // ms for read and hash and 30 ms for the load, the ratios are 1.667 and 1.111.
        return
        [
            new(
                "code-staging: prepare 64 MiB",
                Invariant($"{ours * 1000:0.0} ms"),
                Invariant($"read + hash {reference * 1000:0.0} ms"),
                ours / reference,
                "target <= 2.000"),
            new(
                "code-staging: prepare vs its floor",
                Invariant($"{ours * 1000:0.0} ms"),
                Invariant($"read + hash + load {(reference + load) * 1000:0.0} ms"),
                ours / (reference + load),
                "floor: Assembly.Load alone"),
        ];
    }

    // The runtime's own share: the same image loaded from memory into a context of its own, which is then let go.
    private static double LoadAlone(byte[] image)
    {
        // Unload works only on a collectible context; it starts the unloading, and the memory
        // comes back once the garbage collector finds nothing holding the context.
        var context = new AssemblyLoadContext("bench-load", isCollectible: true);
        try
        {
            // The caller has already read the file into memory, so disk access does not count
            // here.
            return Time(() =>
            {
                using var stream = new MemoryStream(image, writable: false);
                context.LoadFromStream(stream);
            });
        }
        finally
        {
            context.Unload();
        }
    }

    private static HotPreparedCandidate Prepare(HotModuleLoader loader, StagedRelease release, ReleaseSigningKey key) =>
        loader.Prepare(release.Envelope, release.Root, key.PublicKeyXml, Environment);

    /// <summary>
    /// Lays a release out on disk without the downloader. The envelope is not written but kept in
    /// the returned record, from which Prepare passes it to the loader.
    /// </summary>
    private static StagedRelease Write(string scratch, long sequence, byte[] image, ReleaseSigningKey key)
    {
        var (envelope, assemblyPath) = Sign(sequence, image, key);
        var root = Path.Combine(scratch, HotCodeDownloader.ReleaseDirectoryName(sequence));
        // The signed path uses forward slashes, as in a URL, and is converted to the platform's
        // separator for the file system.
        var file = Path.Combine(root, assemblyPath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, image);
        return new StagedRelease(envelope, root, file);
    }

    /// <summary>
    /// Gives the name, the image and the signature one source, so the path returned here belongs to
    /// the assembly described in the envelope. Staging uses it as a URL part, Write as a file path.
    /// </summary>
    private static (string Envelope, string AssemblyPath) Sign(long sequence, byte[] image, ReleaseSigningKey key)
    {
        var name = HotModuleLoader.VersionedAssemblyName(sequence);
        var envelope = new HotCodeDescriptorBuilder(Environment, sequence).WithAssemblyFile(name).WithAssembly(image).Sign(key);
        return (envelope, HotCodeDescriptorBuilder.AssemblyPathFor(name));
    }

    // A real release module whose size is almost all one embedded resource.
    private static byte[] Compile(long sequence, int resourceBytes)
    {
        const string Source = """
            namespace Zavo.Gameplay.Hot
            {
                public sealed class Module : Zavo.Shell.Code.IHotModule
                {
                    public int ContractVersion => 1;

                    public void Initialize() { }

                    public void Dispose() { }
                }
            }
            """;
        // Fresh random bytes set the size of the image: 1024 for the warm-up, nearly the loader's
        // limit for the measured releases. The lambda below opens a new stream over them at each
        // call.
        var resource = RandomNumberGenerator.GetBytes(resourceBytes);
        return SourceCompiler.Compile(
            HotModuleLoader.VersionedAssemblyName(sequence),
            Source,
            [.. SourceCompiler.Runtime, SourceCompiler.Of(typeof(IHotModule))],
            deterministic: false,
            resources: [new ResourceDescription("Zavo.Gameplay.Hot.payload.bin", () => new MemoryStream(resource), isPublic: true)]);
    }

    private sealed record StagedRelease(string Envelope, string Root, string AssemblyFile);
}
