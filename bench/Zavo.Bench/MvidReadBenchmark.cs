/*
 * Measures how quickly PeMetadataMvidReader.Read finds an assembly's module version identifier
 * when nearly the whole image is payload. Run builds the image with Compile and takes the expected
 * identifier from PlatformMvid. It then reads a small assembly, reads the big image once, warms up
 * and times a long loop. The order matters: each stage takes a one-off cost out of the figure
 * after it, so moving a stage changes what the two rows mean.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Microsoft.CodeAnalysis;
using Zavo.Shell.Code;
using Zavo.TestSupport;

namespace Zavo.Bench;

/// <summary>Reads the module version identifier of a real 60 MiB assembly, most of it one embedded resource.</summary>
public sealed class MvidReadBenchmark : IBenchmark
{
    private const int ResourceBytes = 60 * 1024 * 1024;
    private const int Iterations = 100000;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(500);

    public string Name => "mvid-read";

    public string Description => "PeMetadataMvidReader.Read on a 60 MiB assembly compiled with a large managed resource";

    public IReadOnlyList<BenchmarkRow> Run()
    {
        var image = Compile();
        // A compilation with deterministic: false gets a new identifier each time, so the expected
        // value must come from this very image and can't be a constant.
        var expected = PlatformMvid(image);

        // The reader's code is compiled on a small image first, so the first big read shows the reader alone.
        var compileWatch = Stopwatch.StartNew();
        PeMetadataMvidReader.Read(File.ReadAllBytes(typeof(MvidReadBenchmark).Assembly.Location));
        var compileMs = compileWatch.Elapsed.TotalMilliseconds;

        var watch = Stopwatch.StartNew();
        var first = PeMetadataMvidReader.Read(image);
        var firstMs = watch.Elapsed.TotalMilliseconds;
        if (first != expected)
        {
            throw new InvalidOperationException("The reader and the platform disagree on the identifier.");
        }

        // Long enough for the runtime to replace the first quick compilation with optimised code.
        watch.Restart();
        // Warm-up reads run on the same watch, but the Restart after the loop drops their time
        // from the per-read figure.
        while (watch.Elapsed < WarmUp)
        {
            PeMetadataMvidReader.Read(image);
        }

        watch.Restart();
        for (var i = 0; i < Iterations; i++)
        {
            PeMetadataMvidReader.Read(image);
        }

        // Total milliseconds over the loop count: 500 ms for 100,000 reads gives 0.005 ms, printed
        // as 5.00 µs. The reference is 1 ms per read, so this number also serves as the row's
        // ratio without a division.
        var perCallMs = watch.Elapsed.TotalMilliseconds / Iterations;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  image {image.Length / (1024.0 * 1024.0):0.0} MiB; first read in the process {compileMs * 1000:0} µs (a small image, compiling the reader), first read of this image {firstMs * 1000:0.0} µs, then {perCallMs * 1000:0.00} µs per read"));
        return
        [
            new(
                "mvid-read: 60 MiB assembly",
                string.Create(CultureInfo.InvariantCulture, $"{perCallMs * 1000:0.00} µs/read"),
                "1 ms/read",
                perCallMs,
                "target well under 1"),
            new(
                "mvid-read: first read of the image",
                string.Create(CultureInfo.InvariantCulture, $"{firstMs * 1000:0.0} µs"),
                "1 ms/read",
                firstMs,
                "target well under 1"),
        ];
    }

    private static byte[] Compile()
    {
        var resource = new byte[ResourceBytes];
        Random.Shared.NextBytes(resource);
        return SourceCompiler.Compile(
            "Big",
            "namespace Big { public sealed class Marker { public int Value => 1; } }",
            [SourceCompiler.CoreLibrary],
            deterministic: false,
            resources: [new ResourceDescription("Big.payload.bin", () => new MemoryStream(resource), isPublic: true)]);
    }

    private static Guid PlatformMvid(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var metadata = pe.GetMetadataReader();
        return metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }
}
