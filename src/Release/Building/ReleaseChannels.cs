namespace Zavo.Release.Building;

/// <summary>
/// The named channels of a release root. Channel NAME is a release tree of its own at
/// "ROOT.channels/NAME/" beside the root, served at "channels/NAME/" below the root's address; all of a
/// root's channels share its history, its lock and its sequence numbers.
/// </summary>
public static class ReleaseChannels
{
    /// <summary>The part of a channel's address between the root's address and the channel name.</summary>
    public const string AddressSegment = "channels";

    /// <summary>Longest channel name.</summary>
    public const int MaxNameLength = 32;

    /// <summary>True for 1 to 32 lower-case ASCII letters, digits and '-', starting with a letter or digit.</summary>
    public static bool ValidName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= MaxNameLength
        && char.IsAsciiLetterOrDigit(name[0])
        && name.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c) || c == '-');

    /// <summary>The folder holding the channels of <paramref name="root"/>.</summary>
    public static string Folder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full + "." + AddressSegment;
    }

    /// <summary>The release tree of channel <paramref name="name"/> of <paramref name="root"/>.</summary>
    /// <exception cref="ArgumentException">The name is not a simple channel name.</exception>
    public static string TreeOf(string root, string name) => Path.Combine(Folder(root), CheckName(name));

    /// <summary>Hands back <paramref name="name"/> when it is a simple channel name.</summary>
    /// <exception cref="ArgumentException">It is not.</exception>
    public static string CheckName(string name) =>
        ValidName(name)
            ? name
            : throw new ArgumentException($"'{name}' is not a channel name: use 1 to {MaxNameLength} lower-case letters, digits and '-', starting with a letter or digit.", nameof(name));

    /// <summary>The channels of <paramref name="root"/> that serve a release, by name.</summary>
    public static IReadOnlyList<string> Names(string root)
    {
        var folder = Folder(root);
        return Directory.Exists(folder)
            ? [.. Directory.EnumerateDirectories(folder).Select(Path.GetFileName).OfType<string>().Where(ValidName)
                .Where(name => File.Exists(Path.Combine(folder, name, ReleaseLayout.CodeEnvelope))).Order(StringComparer.Ordinal)]
            : [];
    }
}
