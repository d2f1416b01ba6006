namespace Zavo.Release.Building;

/// <summary>Maps release paths ('/'-separated, below the release root) to files in a release directory.</summary>
internal static class ReleaseFile
{
    /// <summary>The file of <paramref name="releasePath"/> in <paramref name="releaseDirectory"/>.</summary>
    public static string FullPath(string releaseDirectory, string releasePath) =>
        Path.Combine(releaseDirectory, releasePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a new file (never one that exists) and flushes it to the device.</summary>
    public static void WriteNew(string releaseDirectory, string releasePath, byte[] bytes)
    {
        var full = FullPath(releaseDirectory, releasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
