using Zavo.Release.Building;

namespace Zavo.ReleaseServer.Adoption;

/// <summary>
/// The release each tree serves, read from its descriptors and kept until a publish changes them (told by
/// their length and modification time), so a request costs two file looks and no parsing.
/// </summary>
public sealed class ServedReleases
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (Stamp Code, Stamp Content, CountedRelease? Release)> _known = new(StringComparer.Ordinal);

    /// <summary>The release <paramref name="tree"/> serves now, or none when it holds no readable descriptors.</summary>
    public CountedRelease? Of(string tree)
    {
        ArgumentException.ThrowIfNullOrEmpty(tree);
        var codePath = Path.Combine(tree, ReleaseLayout.CodeEnvelope);
        var contentPath = Path.Combine(tree, ReleaseLayout.ContentEnvelope);
        var code = Stamp.Of(codePath);
        var content = Stamp.Of(contentPath);
        lock (_lock)
        {
            if (_known.TryGetValue(tree, out var known) && known.Code == code && known.Content == content)
            {
                return known.Release;
            }
        }

        var release = code.Exists && content.Exists ? Read(codePath, contentPath) : null;
        lock (_lock)
        {
            _known[tree] = (code, content, release);
        }

        return release;
    }

    // The server's own published files: read as they stand, their signatures are the clients' to check.
    private static CountedRelease? Read(string codePath, string contentPath)
    {
        try
        {
            return ServedRelease.Read(codePath) is { Platform.Length: > 0, AssemblyPath: { } assembly } code
                && ServedContent.Read(contentPath) is { } content
                ? new CountedRelease(code.Platform, code.Sequence, assembly, content.Paths, content.Digests)
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Caught mid-publish or damaged: nothing is counted for it until its descriptors change again.
            return null;
        }
    }

    private readonly record struct Stamp(bool Exists, long Length, DateTime Written)
    {
        public static Stamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new Stamp(true, info.Length, info.LastWriteTimeUtc) : default;
        }
    }
}
