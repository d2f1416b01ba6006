/*
 * Checks what the writer puts on disk for native AOT metadata: a copy of each assembly and a
 * manifest under the data folder, and a pin with the manifest's hash under the resources folder.
 * Real assemblies that the tests already load serve as input. Data and Resources are not created
 * beforehand, so a refused write can be seen to leave nothing behind.
 */
using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Release.Metadata;
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

public sealed class AotMetadataWriterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zavo-aot-writer-").FullName;

    /// <summary>
    /// Shell before Engine is not alphabetical order, so a writer that sorted its entries would
    /// fail the first test.
    /// </summary>
    private static readonly string[] Assemblies =
        [typeof(NuNativeMetadataWarmup).Assembly.Location, typeof(World).Assembly.Location];

    private string Data => Path.Combine(_root, "StreamingAssets");

    private string Resources => Path.Combine(_root, "Resources");

    private string Metadata => Path.Combine(Data, "RodUvizuvav", "AotMetadata");

    [Fact]
    public void WritesCopiesInTheGivenOrderAManifestAndItsPin()
    {
        var written = AotMetadataWriter.Write(Assemblies, Data, Resources, "Android", Application.EngineVersion);

        Assert.Equal(Path.Combine(Metadata, "manifest.json"), written.ManifestPath);
        Assert.Equal(Path.Combine(Resources, "RodUvizuvav", "aot-pin.json"), written.PinPath);
        Assert.Equal(["Zavo.Shell", "Zavo.Engine"], written.Manifest.files!.Select(f => f.name));
        foreach (var (entry, assembly) in written.Manifest.files!.Zip(Assemblies))
        {
            Assert.Equal(File.ReadAllBytes(assembly), File.ReadAllBytes(Path.Combine(Metadata, entry.file)));
        }

        // The bytes are read back from disk because the pin must hold the hash of the file as
        // written, which the comparison below works out again.
        var manifest = File.ReadAllBytes(written.ManifestPath);
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(written.Manifest), manifest);
        var pin = JsonSerializer.Deserialize<NuNativeMetadataWarmup.Pin>(File.ReadAllText(written.PinPath));
        Assert.Equal(new NuNativeMetadataWarmup.Pin
        {
            sha256 = NuNativeMetadataWarmup.Hash(manifest),
            vemo = Application.EngineVersion,
            platform = "Android",
            korel = NuNativeMetadataWarmup.KorelVersion,
        }, pin);
        // Ordinal order puts capitals before small letters, hence manifest.json last; the full
        // list also rules out leftover temporary files.
        Assert.Equal(["Zavo.Engine.dll.bytes", "Zavo.Shell.dll.bytes", "manifest.json"], Directory.GetFiles(Metadata).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void RemovesImagesOfAssembliesNoLongerListed()
    {
        AotMetadataWriter.Write(Assemblies, Data, Resources, "unsupported", Application.EngineVersion);

        // The second write keeps Shell alone, so the Engine image from the first write has to go
        // from the same folder.
        var written = AotMetadataWriter.Write(Assemblies[..1], Data, Resources, "unsupported", Application.EngineVersion);

        Assert.Equal(["Zavo.Shell.dll.bytes", "manifest.json"], Directory.GetFiles(Metadata).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Single(written.Manifest.files!);
    }

    [Fact]
    public void RefusesWhatTheWarmupWouldRefuseAndWritesNothing()
    {
        var notAnAssembly = Path.Combine(_root, "notes.dll");
        File.WriteAllText(notAnAssembly, "not an assembly");

        // The good assembly comes first, so a writer that copied as it checked would already have
        // left a file by the time the bad one is refused.
        Assert.Throws<BadImageFormatException>(() =>
            AotMetadataWriter.Write([Assemblies[0], notAnAssembly], Data, Resources, "unsupported", Application.EngineVersion));
        var repeated = Assert.Throws<InvalidDataException>(() =>
            AotMetadataWriter.Write([Assemblies[0], Assemblies[0]], Data, Resources, "unsupported", Application.EngineVersion));

        Assert.Equal("Native AOT metadata dosya kaydı geçersiz.", repeated.Message);
        Assert.False(Directory.Exists(Data));
        Assert.False(Directory.Exists(Resources));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
