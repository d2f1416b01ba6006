using Zavo.Shell.Launcher;

namespace Zavo.Release.Metadata;

/// <summary>What <see cref="AotMetadataWriter.Write"/> wrote: where the manifest and the pin are, and what they say.</summary>
public sealed record AotMetadataFiles(
    string ManifestPath,
    string PinPath,
    NuNativeMetadataWarmup.Manifest Manifest,
    NuNativeMetadataWarmup.Pin Pin);
