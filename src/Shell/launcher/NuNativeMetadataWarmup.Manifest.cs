namespace Zavo.Shell.Launcher;

public static partial class NuNativeMetadataWarmup
{
    /// <summary>The metadata manifest: what the images were made for, and the images in loading order.</summary>
    public sealed record Manifest
    {
        public int schema { get; init; }

        public string vemo { get; init; } = string.Empty;

        public string korel { get; init; } = string.Empty;

        public string platform { get; init; } = string.Empty;

        /// <summary>The images in loading order; JSON may hold null entries until the manifest was checked.</summary>
        public IReadOnlyList<FileEntry>? files { get; init; }
    }
}
