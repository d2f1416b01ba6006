using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Code;

/// <summary>Signed code releases with real assemblies, each staged in its own directory below a temporary root.</summary>
internal sealed class HotReleaseFixture : IDisposable
{
    /// <summary>Contract version 3, minimum sequence 0.</summary>
    public static readonly HotCodeEnvironment CodeEnvironment = new(7, "Android", "1.0.0", 3, 0);

    // Release assembly names follow the sequence and stay loaded for the whole test run, so sequences are never reused.
    private static long _lastSequence = 500_000_000;

    private static readonly Lazy<byte[]> StableImageSource =
        new(() => HotAssemblyCompiler.Compile(HotModuleLoader.StableAssemblyName, HotAssemblyCompiler.ModuleSource()));

    private int _releaseCount;

    public HotReleaseFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "zavo-hot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    /// <summary>The one image this test run loads under the stable assembly name; deterministic, so every caller gets the same bytes.</summary>
    public static byte[] StableImage => StableImageSource.Value;

    public string Root { get; }

    /// <summary>A sequence no other test in this run uses.</summary>
    public static long NextSequence() => Interlocked.Increment(ref _lastSequence);

    /// <summary>The versioned release assembly for the sequence, built from the module source.</summary>
    public static byte[] VersionedImage(long sequence, string? source = null) =>
        HotAssemblyCompiler.Compile(HotModuleLoader.VersionedAssemblyName(sequence), source ?? HotAssemblyCompiler.ModuleSource());

    /// <summary>Stages the versioned release assembly of the sequence under its own name.</summary>
    public StagedRelease StageVersioned(long sequence, string? source = null) => Stage(sequence, VersionedImage(sequence, source));

    /// <summary>Writes the image as the release's assembly and signs a descriptor for it; adjust can change any field after the image facts.</summary>
    public StagedRelease Stage(
        long sequence,
        byte[] image,
        string? assemblyName = null,
        Func<HotCodeDescriptorBuilder, HotCodeDescriptorBuilder>? adjust = null)
    {
        assemblyName ??= HotModuleLoader.VersionedAssemblyName(sequence);
        var builder = new HotCodeDescriptorBuilder(CodeEnvironment, sequence).WithAssemblyFile(assemblyName).WithAssembly(image);
        builder = adjust?.Invoke(builder) ?? builder;
        var releaseRoot = Path.Combine(Root, "release-" + Interlocked.Increment(ref _releaseCount));
        var file = Path.Combine(releaseRoot, HotCodeDescriptorBuilder.AssemblyPathFor(assemblyName).Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, image);
        return new StagedRelease(builder.Sign(TestSigningKeys.Primary), releaseRoot, file, assemblyName);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>A staged release: its envelope, its directory, its assembly file and the name it was signed under.</summary>
    public sealed record StagedRelease(string Envelope, string ReleaseRoot, string AssemblyFile, string AssemblyName)
    {
        public HotPreparedCandidate PrepareWith(HotModuleLoader loader, HotCodeEnvironment? environment = null) =>
            loader.Prepare(Envelope, ReleaseRoot, TestSigningKeys.Primary.PublicKeyXml, environment ?? CodeEnvironment);
    }
}
