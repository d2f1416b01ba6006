namespace Zavo.Shell.Launcher;

public static partial class NuNativeMetadataWarmup
{
    /// <summary>One metadata image of the manifest.</summary>
    public sealed record FileEntry
    {
        /// <summary>The assembly's simple name.</summary>
        public string name { get; init; } = string.Empty;

        /// <summary>File name in the metadata folder: <see cref="name"/> followed by ".dll.bytes".</summary>
        public string file { get; init; } = string.Empty;

        /// <summary>SHA-256 of the file, 64 lower-case hexadecimal digits.</summary>
        public string sha256 { get; init; } = string.Empty;

        /// <summary>Exact file length in bytes.</summary>
        public long size { get; init; }
    }
}
