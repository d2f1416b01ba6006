namespace Zavo.ReleaseServer.Files;

/// <summary>
/// Resolves every symbolic link along an absolute path, component by component, so a file can be
/// checked against its root by where it really is rather than by how its name reads.
/// </summary>
public static class RealPath
{
    private const int MaxLinkHops = 40;

    /// <summary>The link-free absolute path of <paramref name="path"/>, or null when a component does not exist or links loop.</summary>
    public static string? Resolve(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var hops = 0;
        // A rooted path is walked as written: collapsing ".." before links are resolved would misread it.
        return Resolve(Path.IsPathRooted(path) ? path : Path.GetFullPath(path), ref hops);
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> itself or lies below it (both already resolved).</summary>
    public static bool IsInside(string path, string root)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(root);
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return string.Equals(path, root, StringComparison.Ordinal) || path.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static string? Resolve(string path, ref int hops)
    {
        var current = Path.GetPathRoot(path)!;
        var components = path[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var component in components)
        {
            if (component == ".")
            {
                continue;
            }

            if (component == "..")
            {
                // current is already link-free, so its textual parent is its real parent.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, component);
            var info = new FileInfo(next);
            var target = info.LinkTarget;
            if (target is null)
            {
                if (!info.Exists && !Directory.Exists(next))
                {
                    return null;
                }

                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                return null;
            }

            var resolved = Resolve(Path.IsPathRooted(target) ? target : Path.Join(current, target), ref hops);
            if (resolved is null)
            {
                return null;
            }

            current = resolved;
        }

        return current;
    }
}
