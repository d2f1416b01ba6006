using System.Collections;
using System.Text;
using System.Text.Json;
using Zavo.Engine.Core;
using Zavo.Engine.Platform;
using Zavo.Shell.Code;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Launcher;

/// <summary>
/// Hands the metadata images of the shipped assemblies to the runtime's supplementary-metadata
/// loader once per process, after checking them against the built-in pin and the manifest.
/// Main thread only.
/// </summary>
public static partial class NuNativeMetadataWarmup
{
    /// <summary>Largest accepted metadata image.</summary>
    public const long MaxDllBytes = 67108864;

    /// <summary>Largest accepted sum of image sizes.</summary>
    public const long MaxTotalBytes = 268435456;

    /// <summary>Largest accepted manifest file.</summary>
    public const int MaxManifestBytes = 1048576;

    /// <summary>Most images a manifest may list.</summary>
    public const int MaxFiles = 512;

    /// <summary>The only manifest schema this client reads.</summary>
    public const int ManifestSchema = 1;

    /// <summary>Version of the hot-update runtime this client runs; pin and manifest must name it.</summary>
    public const string KorelVersion = "8.14.1";

    /// <summary>Built-in text resource that holds the pin.</summary>
    public const string PinResource = "RodUvizuvav/aot-pin";

    /// <summary>Folder of the manifest and its images inside the read-only data folder.</summary>
    public const string MetadataFolder = "RodUvizuvav/AotMetadata";

    /// <summary>File name of the manifest in <see cref="MetadataFolder"/>.</summary>
    public const string ManifestFile = "manifest.json";

    /// <summary>What follows an assembly name in its image's file name.</summary>
    public const string ImageSuffix = ".dll.bytes";

    /// <summary>Pin platform for builds that are neither iOS nor Android.</summary>
    public const string UnsupportedPlatform = "unsupported";

    internal const int RequestTimeoutSeconds = 30;

    // Hot assembly names: their metadata never ships with the application.
    private const string VersionedHotPrefix = "Zavo.Gameplay.R";

    private const string PinMissing = "Native AOT metadata pin bulunamadı.";
    private const string PinMismatch = "Native AOT platform/sürüm/hash pin uyuşmuyor.";
    internal const string ManifestHashMismatch = "Native AOT manifest hash uyuşmuyor.";
    private const string ManifestInvalid = "Native AOT manifest geçersiz.";
    private const string EntryInvalid = "Native AOT metadata dosya kaydı geçersiz.";
    private const string TotalTooLarge = "Native AOT metadata boyut sınırı aşıldı.";
    internal const string ImageMismatch = "Native AOT DLL hash/boyut uyuşmuyor: ";
    private const string ReadFailed = "Native metadata okunamadı: ";
    private const string SizeInvalid = "Native metadata dosya boyutu geçersiz.";
    internal const string LoadFailed = "AOT metadata yüklenemedi: ";

    /// <summary>The warm-up of this process, which the application's launcher runs.</summary>
    public static MetadataWarmup Process { get; } = new();

    /// <summary>The process's metadata is loaded; set once, never cleared.</summary>
    public static bool Ready => Process.Ready;

    /// <summary>The process's warm-up failed while loading; nothing will load in this process any more.</summary>
    public static bool RestartRequired => Process.RestartRequired;

    /// <summary>The runtime's loader; a runtime that has one sets it before the first warm-up.</summary>
    public static INuAotMetadataLoader Loader
    {
        get => Process.Loader;
        set => Process.Loader = value;
    }

    /// <summary>Runs the process's warm-up; see <see cref="MetadataWarmup.EnsureReady"/>.</summary>
    /// <exception cref="ArgumentNullException">No callback; raised by the first step.</exception>
    public static IEnumerator EnsureReady(Action<Exception?> completed) => Process.EnsureReady(completed);

    /// <summary>The body of a finished request, if it arrived and holds 1 to <paramref name="maximum"/> bytes.</summary>
    /// <exception cref="IOException">The request failed.</exception>
    /// <exception cref="InvalidDataException">The body is empty or too long.</exception>
    public static byte[] ReadResult(IHotHttpCall request, long maximum)
    {
        ArgumentNullException.ThrowIfNull(request);

        // A buffered request stops at its cap; a body beyond it is a size problem, not a read problem.
        if (request.BodyTooLarge)
        {
            throw new InvalidDataException(SizeInvalid);
        }

        if (!request.Succeeded || request.Body is null)
        {
            throw new IOException(ReadFailed + request.Error);
        }

        if (request.Body.Length == 0 || request.Body.Length > maximum)
        {
            throw new InvalidDataException(SizeInvalid);
        }

        return request.Body;
    }

    /// <summary>The address of a file in the metadata folder of the process's read-only data folder.</summary>
    public static string LocalUri(string file) => Process.LocalUri(file);

    /// <summary>True for exactly 64 lower-case hexadecimal digits.</summary>
    public static bool ValidHash(string? value) => HotModuleLoader.ValidHash(value);

    /// <summary>SHA-256 of the bytes as 64 lower-case hexadecimal digits.</summary>
    public static string Hash(byte[] bytes) => HotModuleLoader.Sha256(bytes);

    /// <summary>The pin platform an application on the engine platform <paramref name="platformName"/> expects.</summary>
    public static string ExpectedPlatform(string platformName) => platformName switch
    {
        "IPhonePlayer" => "iOS",
        "Android" => "Android",
        _ => UnsupportedPlatform,
    };

    /// <summary>
    /// Checks a mapped manifest against the pin and returns the sum of its image sizes; the manifest
    /// writer runs the same check so it never writes what the warm-up refuses.
    /// </summary>
    /// <exception cref="InvalidDataException">The manifest, one of its entries or the size sum is refused.</exception>
    public static long CheckManifest(Manifest? manifest, Pin pin)
    {
        ArgumentNullException.ThrowIfNull(pin);
        if (manifest is null
            || manifest.schema != ManifestSchema
            || !string.Equals(manifest.vemo, pin.vemo, StringComparison.Ordinal)
            || !string.Equals(manifest.platform, pin.platform, StringComparison.Ordinal)
            || !string.Equals(manifest.korel, pin.korel, StringComparison.Ordinal)
            || manifest.files is null
            || manifest.files.Count is 0 or > MaxFiles)
        {
            throw new InvalidDataException(ManifestInvalid);
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var entry in manifest.files)
        {
            if (entry is null
                || !ValidName(entry.name)
                || !string.Equals(entry.file, entry.name + ImageSuffix, StringComparison.Ordinal)
                || !seen.Add(entry.name)
                || !ValidHash(entry.sha256)
                || entry.size is < 1 or > MaxDllBytes)
            {
                throw new InvalidDataException(EntryInvalid);
            }

            total += entry.size;
        }

        if (total > MaxTotalBytes)
        {
            throw new InvalidDataException(TotalTooLarge);
        }

        return total;
    }

    private static bool ValidName(string? name) =>
        !string.IsNullOrEmpty(name)
        && !name.StartsWith(VersionedHotPrefix, StringComparison.Ordinal)
        && !string.Equals(name, HotModuleLoader.StableAssemblyName, StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <exception cref="InvalidDataException">The pin is missing, does not map or does not fit this application.</exception>
    internal static Pin LoadPin()
    {
        var text = World.Current.Resources.LoadText(PinResource) ?? throw new InvalidDataException(PinMissing);
        var pin = Map<Pin>(Encoding.UTF8.GetBytes(text));
        if (pin is null
            || !string.Equals(pin.vemo, Application.EngineVersion, StringComparison.Ordinal)
            || !string.Equals(pin.korel, KorelVersion, StringComparison.Ordinal)
            || !string.Equals(pin.platform, ExpectedPlatform(Application.PlatformName), StringComparison.Ordinal)
            || !ValidHash(pin.sha256))
        {
            throw new InvalidDataException(PinMismatch);
        }

        return pin;
    }

    // Bytes that are not UTF-8 JSON of the expected shape map to nothing, like an explicit null.
    internal static T? Map<T>(ReadOnlySpan<byte> json)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
