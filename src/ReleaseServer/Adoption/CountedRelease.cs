namespace Zavo.ReleaseServer.Adoption;

/// <summary>What a release tree serves, as its descriptors name it: enough to tell which of its files a request fetched.</summary>
/// <param name="Platform">The platform the code descriptor names.</param>
/// <param name="Sequence">Its sequence.</param>
/// <param name="AssemblyPath">The assembly's path below the tree.</param>
/// <param name="ContentPaths">The content files' paths.</param>
/// <param name="ContentDigests">The content files' SHA-256 digests, which name their compressed copies and deltas.</param>
public sealed record CountedRelease(string Platform, long Sequence, string AssemblyPath, IReadOnlySet<string> ContentPaths, IReadOnlySet<string> ContentDigests)
{
    /// <summary>What a request for <paramref name="path"/> below the tree fetched of this release, or none.</summary>
    public AdoptionKind? KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (string.Equals(path, Release.Building.ReleaseLayout.CodeEnvelope, StringComparison.Ordinal))
        {
            return AdoptionKind.Descriptor;
        }

        if (string.Equals(path, AssemblyPath, StringComparison.Ordinal))
        {
            return AdoptionKind.Code;
        }

        return ContentPaths.Contains(path) || (CopyTarget(path) is { } digest && ContentDigests.Contains(digest))
            ? AdoptionKind.Content
            : null;
    }

    // "transfer/<sha>.zst" or "transfer/<from>-<sha>.zst": the digest of the file the copy makes.
    private static string? CopyTarget(string path)
    {
        const string Suffix = ".zst";
        var folder = Release.Building.ServedContent.TransferDirectory;
        if (!path.StartsWith(folder, StringComparison.Ordinal) || !path.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return null;
        }

        var name = path[folder.Length..^Suffix.Length];
        var dash = name.LastIndexOf('-');
        return dash < 0 ? name : name[(dash + 1)..];
    }
}
