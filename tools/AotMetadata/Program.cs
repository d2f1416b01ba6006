/*
 * Reads the options and assembly paths from the command line, then hands them to
 * AotMetadataWriter.Write and prints the image count and manifest hash. It exits with 0 on
 * success, 1 when reading or writing fails in one of the caught ways, and 2 when a required
 * argument is missing.
 */
using Zavo.Engine.Platform;
using Zavo.Release.Metadata;
using Zavo.Shell.Launcher;

// zavo-aot-metadata --data DIR --resources DIR [--platform NAME] ASSEMBLY...
// The engine version comes from the engine this tool is built with, which is the application's.
string? data = null;
string? resources = null;
var platform = NuNativeMetadataWarmup.UnsupportedPlatform;
var assemblies = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The bound check keeps args[++i] inside the array, and the increment makes the loop skip
        // the value just taken; a repeated option keeps its last value.
        case "--data" when i + 1 < args.Length:
            data = args[++i];
            break;
        case "--resources" when i + 1 < args.Length:
            resources = args[++i];
            break;
        case "--platform" when i + 1 < args.Length:
            platform = args[++i];
            break;
        default:
            assemblies.Add(args[i]);
            break;
    }
}

if (data is null || resources is null || assemblies.Count == 0)
{
    Console.Error.WriteLine("usage: zavo-aot-metadata --data DIR --resources DIR [--platform NAME] ASSEMBLY...");
    return 2;
}

try
{
    var written = AotMetadataWriter.Write(assemblies, data, resources, platform, Application.EngineVersion);
    Console.WriteLine($"zavo-aot-metadata: {written.Manifest.files!.Count} images, manifest {written.Pin.sha256}");
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or BadImageFormatException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"zavo-aot-metadata: {ex.Message}");
    return 1;
}
