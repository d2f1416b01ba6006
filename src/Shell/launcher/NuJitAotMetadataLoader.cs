namespace Zavo.Shell.Launcher;

/// <summary>
/// The loader for this runtime, which compiles generic code on demand and so has no supplementary
/// metadata to take: it accepts every image and keeps nothing.
/// </summary>
public sealed class NuJitAotMetadataLoader : INuAotMetadataLoader
{
    /// <summary>The one instance; it has no state.</summary>
    public static NuJitAotMetadataLoader Instance { get; } = new();

    public int LoadSupersetMetadata(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return INuAotMetadataLoader.Accepted;
    }

    public string CodeName(int code) => code == INuAotMetadataLoader.Accepted ? "Accepted" : "Unknown";
}
