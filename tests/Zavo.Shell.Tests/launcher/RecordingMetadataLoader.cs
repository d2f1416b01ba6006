using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>Stands in for a runtime's metadata loader: keeps what it was given and can refuse or fail one image.</summary>
public sealed class RecordingMetadataLoader : INuAotMetadataLoader
{
    public const int RefusalCode = 7;

    public List<byte[]> Images { get; } = [];

    /// <summary>Index of the image refused with <see cref="RefusalCode"/>, or -1.</summary>
    public int RefuseAt { get; set; } = -1;

    /// <summary>Index of the image whose loading throws, or -1.</summary>
    public int ThrowAt { get; set; } = -1;

    public int LoadSupersetMetadata(byte[] image)
    {
        if (Images.Count == ThrowAt)
        {
            throw new InvalidOperationException("loader crashed");
        }

        if (Images.Count == RefuseAt)
        {
            return RefusalCode;
        }

        Images.Add(image);
        return INuAotMetadataLoader.Accepted;
    }

    public string CodeName(int code) => code == RefusalCode ? "InvalidImage" : "Other";
}
