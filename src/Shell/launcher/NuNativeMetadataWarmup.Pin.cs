namespace Zavo.Shell.Launcher;

public static partial class NuNativeMetadataWarmup
{
    /// <summary>The built-in pin that fixes which metadata manifest this application accepts.</summary>
    public sealed record Pin
    {
        /// <summary>SHA-256 of the manifest file, 64 lower-case hexadecimal digits.</summary>
        public string sha256 { get; init; } = string.Empty;

        /// <summary>Engine version string the metadata was made for.</summary>
        public string vemo { get; init; } = string.Empty;

        /// <summary>"iOS", "Android" or "unsupported".</summary>
        public string platform { get; init; } = string.Empty;

        /// <summary>Version of the hot-update runtime the metadata was made for.</summary>
        public string korel { get; init; } = string.Empty;
    }
}
