using System.Globalization;
using Zavo.ReleaseServer.Files;
using Zavo.Release.Building;

namespace Zavo.ReleaseServer.Keys;

/// <summary>
/// The newest published sequence of each platform, read from the code descriptors in the served roots.
/// A key id names a published release when its sequence lies between 1 and that newest sequence: older
/// releases stay reachable, because a client may fall back to one, and nothing later exists yet.
/// </summary>
/// <remarks>
/// Published sequences only grow, so a sequence at or below the newest one known is answered from memory;
/// anything above it looks at the descriptors again (one file status each, a read only when one changed),
/// so a client that has just read a new descriptor gets its key at once. The signature is not checked
/// here: these are the server's own files.
/// </remarks>
public sealed class PublishedReleases
{
    private readonly IReadOnlyList<string> _descriptors;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (DateTime Written, long Length, ServedRelease? Descriptor)> _read = new(StringComparer.Ordinal);
    private Dictionary<string, long> _newest = new(StringComparer.Ordinal);

    public PublishedReleases(IEnumerable<FileRoot> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        _descriptors = roots.Select(r => Path.Combine(r.Directory, ReleaseLayout.CodeEnvelope)).ToList();
    }

    /// <summary>True when <paramref name="platform"/> (a lower-case platform code) has published <paramref name="sequence"/>.</summary>
    public bool IsPublished(string platform, long sequence)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (sequence < 1)
        {
            return false;
        }

        lock (_lock)
        {
            if (_newest.TryGetValue(platform, out var top) && sequence <= top)
            {
                return true;
            }

            Refresh();
            return _newest.TryGetValue(platform, out top) && sequence <= top;
        }
    }

    private void Refresh()
    {
        var newest = new Dictionary<string, long>(_newest, StringComparer.Ordinal);
        foreach (var path in _descriptors)
        {
            var info = new FileInfo(path);
            var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
            if (!_read.TryGetValue(path, out var known) || known.Written != stamp.Item1 || known.Length != stamp.Item2)
            {
                known = (stamp.Item1, stamp.Item2, info.Exists ? ReadDescriptor(path) : null);
                _read[path] = known;
            }

            if (known.Descriptor is not { } descriptor)
            {
                continue;
            }

            var platform = descriptor.Platform.ToLower(CultureInfo.InvariantCulture);
            if (ReleaseLayout.EncryptedPlatformCodes.Contains(platform, StringComparer.Ordinal))
            {
                newest[platform] = Math.Max(newest.GetValueOrDefault(platform), descriptor.Sequence);
            }
        }

        _newest = newest;
    }

    // A root without a readable descriptor publishes nothing; the file server answers for it as for any file.
    private static ServedRelease? ReadDescriptor(string path)
    {
        try
        {
            return ServedRelease.Read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
