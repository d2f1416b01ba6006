using System.Reflection;
using System.Text.Json;
using Zavo.Shell.Launcher;

namespace Zavo.Release.Metadata;

/// <summary>
/// Writes the metadata manifest and its images into a read-only data folder, and the pin of that
/// manifest into a built-in resources folder, from built assemblies.
/// </summary>
public static class AotMetadataWriter
{
    /// <summary>File name of the pin in the resources folder's "RodUvizuvav" folder.</summary>
    public const string PinFileName = "aot-pin.json";

    /// <summary>
    /// Writes one image per assembly, in the order given, then the manifest, then the pin. Image files
    /// of assemblies no longer listed are removed so nothing unpinned ships.
    /// </summary>
    /// <param name="assemblies">Paths of the built assemblies, in loading order.</param>
    /// <param name="dataFolder">The application's read-only data folder.</param>
    /// <param name="resourcesFolder">The application's built-in resources folder.</param>
    /// <param name="platform">The pin platform: "iOS", "Android" or "unsupported".</param>
    /// <param name="vemo">The engine version string the application is built with.</param>
    /// <exception cref="InvalidDataException">An assembly is too large, or the warm-up would refuse the manifest.</exception>
    /// <exception cref="BadImageFormatException">A file is not an assembly.</exception>
    public static AotMetadataFiles Write(
        IReadOnlyList<string> assemblies,
        string dataFolder,
        string resourcesFolder,
        string platform,
        string vemo)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(resourcesFolder);
        ArgumentException.ThrowIfNullOrEmpty(platform);
        ArgumentException.ThrowIfNullOrEmpty(vemo);

        var images = assemblies.Select(ReadImage).ToList();
        var manifest = new NuNativeMetadataWarmup.Manifest
        {
            schema = NuNativeMetadataWarmup.ManifestSchema,
            vemo = vemo,
            korel = NuNativeMetadataWarmup.KorelVersion,
            platform = platform,
            files = images.Select(i => i.Entry).ToList(),
        };
        var manifestBytes = JsonSerializer.SerializeToUtf8Bytes(manifest);
        var pin = new NuNativeMetadataWarmup.Pin
        {
            sha256 = NuNativeMetadataWarmup.Hash(manifestBytes),
            vemo = vemo,
            platform = platform,
            korel = NuNativeMetadataWarmup.KorelVersion,
        };
        NuNativeMetadataWarmup.CheckManifest(manifest, pin);

        var metadataFolder = Path.Combine(Path.GetFullPath(dataFolder), NuNativeMetadataWarmup.MetadataFolder);
        Directory.CreateDirectory(metadataFolder);
        foreach (var (entry, bytes) in images)
        {
            WriteFile(Path.Combine(metadataFolder, entry.file), bytes);
        }

        var listed = images.Select(i => i.Entry.file).ToHashSet(StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(metadataFolder, "*" + NuNativeMetadataWarmup.ImageSuffix))
        {
            if (!listed.Contains(Path.GetFileName(stale)))
            {
                File.Delete(stale);
            }
        }

        var manifestPath = Path.Combine(metadataFolder, NuNativeMetadataWarmup.ManifestFile);
        WriteFile(manifestPath, manifestBytes);

        var pinFolder = Path.Combine(Path.GetFullPath(resourcesFolder), Path.GetDirectoryName(NuNativeMetadataWarmup.PinResource)!);
        Directory.CreateDirectory(pinFolder);
        var pinPath = Path.Combine(pinFolder, PinFileName);
        WriteFile(pinPath, JsonSerializer.SerializeToUtf8Bytes(pin));
        return new AotMetadataFiles(manifestPath, pinPath, manifest, pin);
    }

    private static (NuNativeMetadataWarmup.FileEntry Entry, byte[] Bytes) ReadImage(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var length = new FileInfo(path).Length;
        if (length > NuNativeMetadataWarmup.MaxDllBytes)
        {
            throw new InvalidDataException(
                $"'{path}' is larger than the {NuNativeMetadataWarmup.MaxDllBytes} bytes a metadata image may have.");
        }

        // The entry is named after the assembly itself, not its file name.
        var name = AssemblyName.GetAssemblyName(path).Name
            ?? throw new BadImageFormatException($"'{path}' has no assembly name.", path);
        var bytes = File.ReadAllBytes(path);
        var entry = new NuNativeMetadataWarmup.FileEntry
        {
            name = name,
            file = name + NuNativeMetadataWarmup.ImageSuffix,
            sha256 = NuNativeMetadataWarmup.Hash(bytes),
            size = bytes.LongLength,
        };
        return (entry, bytes);
    }

    // A build that stops halfway leaves the old file or the new one, never a torn one.
    private static void WriteFile(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
