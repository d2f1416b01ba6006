namespace Zavo.Release.Building;

/// <summary>A complete release written to a directory: every file and both signed envelopes, ready to publish.</summary>
public sealed class StagedRelease
{
    public StagedRelease(string directory, long sequence, string? keyId, IReadOnlyList<string> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(files);
        Directory = directory;
        Sequence = sequence;
        KeyId = keyId;
        Files = files;
    }

    /// <summary>The directory that holds the release, laid out as its release root.</summary>
    public string Directory { get; }

    public long Sequence { get; }

    /// <summary>The key id the files are encrypted under, or none for a plain release.</summary>
    public string? KeyId { get; }

    /// <summary>Release paths of every file except the two envelopes: the assembly first, then the content files.</summary>
    public IReadOnlyList<string> Files { get; }
}
