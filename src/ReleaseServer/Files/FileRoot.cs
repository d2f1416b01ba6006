namespace Zavo.ReleaseServer.Files;

/// <summary>One directory served below a URL prefix: a platform's release line, the banner or the legacy content line.</summary>
public sealed class FileRoot
{
    private FileRoot(string prefix, string directory)
    {
        Prefix = prefix;
        Directory = directory;
    }

    /// <summary>The URL path prefix, starting and ending with "/", for example "/android/".</summary>
    public string Prefix { get; }

    /// <summary>The absolute directory whose files are served below <see cref="Prefix"/>.</summary>
    public string Directory { get; }

    /// <summary>
    /// A root for <paramref name="prefix"/>. Prefix segments are limited to unreserved URL characters, so
    /// the prefix compares ordinally with the raw request path and never needs decoding.
    /// </summary>
    public static FileRoot Create(string prefix, string directory)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (!IsValidPrefix(prefix))
        {
            throw new ArgumentException(
                $"URL prefix '{prefix}' must start and end with '/' and have segments of letters, digits, '-', '_', '.' and '~' only.");
        }

        var full = Path.GetFullPath(directory);
        if (!System.IO.Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"Directory not found: {full}");
        }

        return new FileRoot(prefix, Path.TrimEndingDirectorySeparator(full));
    }

    /// <summary>
    /// The channels of a release root, served below its prefix + "channels/" from the folder the publisher keeps
    /// them in beside the root; none while the root has no channel.
    /// </summary>
    public static FileRoot? ChannelsOf(FileRoot releaseRoot)
    {
        ArgumentNullException.ThrowIfNull(releaseRoot);
        var folder = Zavo.Release.Building.ReleaseChannels.Folder(releaseRoot.Directory);
        return System.IO.Directory.Exists(folder)
            ? new FileRoot(releaseRoot.Prefix + Zavo.Release.Building.ReleaseChannels.AddressSegment + "/", folder)
            : null;
    }

    /// <summary>Parses "PREFIX=DIRECTORY" as given on the command line.</summary>
    public static FileRoot Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0 || equals == text.Length - 1)
        {
            throw new ArgumentException($"Expected PREFIX=DIRECTORY, got '{text}'.");
        }

        return Create(text[..equals], text[(equals + 1)..]);
    }

    private static bool IsValidPrefix(string prefix)
    {
        if (prefix.Length == 0 || prefix[0] != '/' || prefix[^1] != '/')
        {
            return false;
        }

        if (prefix.Length == 1)
        {
            return true;
        }

        foreach (var segment in prefix[1..^1].Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || !segment.All(IsUnreserved))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsUnreserved(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~';
}
