using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Release.Metadata;
using Zavo.Shell.Launcher;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>
/// A headless engine whose built-in resources and read-only data live in a temporary folder, with
/// a warm-up of its own pointed at them, reading through real HTTP that records its calls.
/// </summary>
public abstract class WarmupTestBase : IDisposable
{
    private readonly string _root;
    private readonly Host _host;

    protected WarmupTestBase()
    {
        _root = Directory.CreateTempSubdirectory("zavo-warmup-").FullName;
        DataFolder = Path.Combine(_root, "StreamingAssets");
        ResourcesFolder = Path.Combine(_root, "Resources");
        Directory.CreateDirectory(ResourcesFolder);
        World = new World(ResourcesFolder);
        _host = World.CreateObject("warmup").AddComponent<Host>();
        Http = new RecordingHotHttp(EngineHotHttp.Instance);
        Warmup = new MetadataWarmup { Http = Http, DataPath = DataFolder, Loader = Loader };
    }

    /// <summary>The assemblies the application ships, as built.</summary>
    protected static IReadOnlyList<string> ShippedAssemblies =>
        [typeof(World).Assembly.Location, typeof(NuNativeMetadataWarmup).Assembly.Location];

    protected World World { get; }

    protected string DataFolder { get; }

    protected string ResourcesFolder { get; }

    protected RecordingHotHttp Http { get; }

    protected RecordingMetadataLoader Loader { get; } = new();

    /// <summary>This test's warm-up, over its own files and loader.</summary>
    protected MetadataWarmup Warmup { get; }

    /// <summary>Writes manifest, images and pin from the shipped assemblies, as the build does.</summary>
    protected AotMetadataFiles Generate() =>
        AotMetadataWriter.Write(ShippedAssemblies, DataFolder, ResourcesFolder, NuNativeMetadataWarmup.UnsupportedPlatform, Application.EngineVersion);

    protected string MetadataFile(string name) => Path.Combine(DataFolder, NuNativeMetadataWarmup.MetadataFolder, name);

    protected void WritePin(string json)
    {
        var folder = Path.Combine(ResourcesFolder, "RodUvizuvav");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, AotMetadataWriter.PinFileName), json);
    }

    /// <summary>Writes the manifest bytes as they stand and a pin that fits this application and them.</summary>
    protected void PinManifest(byte[] manifest)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MetadataFile(NuNativeMetadataWarmup.ManifestFile))!);
        File.WriteAllBytes(MetadataFile(NuNativeMetadataWarmup.ManifestFile), manifest);
        WritePin(JsonSerializer.Serialize(FittingPin(NuNativeMetadataWarmup.Hash(manifest))));
    }

    protected void PinManifest(NuNativeMetadataWarmup.Manifest manifest) => PinManifest(JsonSerializer.SerializeToUtf8Bytes(manifest));

    protected static NuNativeMetadataWarmup.Pin FittingPin(string sha256) => new()
    {
        sha256 = sha256,
        vemo = Application.EngineVersion,
        platform = NuNativeMetadataWarmup.UnsupportedPlatform,
        korel = NuNativeMetadataWarmup.KorelVersion,
    };

    /// <summary>Runs a warm-up on the engine to its end; the callback must come exactly once.</summary>
    protected Exception? RunWarmup()
    {
        var calls = 0;
        Exception? failure = null;
        var routine = _host.StartRoutine(Warmup.EnsureReady(f =>
        {
            calls++;
            failure = f;
        }));
        Assert.True(World.RunUntil(() => routine.IsDone, 5000));
        Assert.Equal(1, calls);
        return failure;
    }

    /// <summary>The refusal is the expected one, and it left nothing loaded and nothing final.</summary>
    protected void AssertRefusedBeforeLoading<T>(Exception? failure, string message)
        where T : Exception
    {
        Assert.Equal(message, Assert.IsType<T>(failure).Message);
        Assert.False(Warmup.Ready);
        Assert.False(Warmup.RestartRequired);
        Assert.Empty(Loader.Images);
        Assert.All(Http.Calls, c => Assert.True(c.Disposed));
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        GC.SuppressFinalize(this);
    }

    private sealed class Host : Component;
}
