using System.Globalization;

namespace Zavo.Release.Building;

/// <summary>
/// The plain content files of the last few published releases of one release root, kept beside it so a new
/// release can carry deltas from them: "." + root name + ".history/" holds one folder per sequence (nine digits),
/// laid out as a release root, content files only. Only what the publisher itself put there is read; the folder
/// can be removed at any time, and the next release then simply carries no deltas.
/// </summary>
public sealed class ReleaseHistory
{
    /// <summary>Releases kept by default: a player up to three releases behind gets deltas.</summary>
    public const int DefaultKeep = 3;

    private readonly int _keep;

    /// <param name="root">The release root the history belongs to.</param>
    /// <param name="keep">Releases kept; 0 keeps none (and no deltas are made).</param>
    public ReleaseHistory(string root, int keep)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Directory = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".history");
        _keep = keep;
    }

    /// <summary>The folder holding the kept releases.</summary>
    public string Directory { get; }

    /// <summary>The kept releases older than <paramref name="sequence"/>, newest first, at most the number kept.</summary>
    public IReadOnlyList<string> Previous(long sequence) =>
        [.. Kept().Where(kept => kept.Sequence < sequence).Take(_keep).Select(kept => kept.Path)];

    /// <summary>Moves <paramref name="plainDirectory"/> in as release <paramref name="sequence"/> and drops all but the newest kept.</summary>
    public void Keep(long sequence, string plainDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(plainDirectory);
        System.IO.Directory.CreateDirectory(Directory);
        var target = Path.Combine(Directory, sequence.ToString("D9", CultureInfo.InvariantCulture));
        if (System.IO.Directory.Exists(target))
        {
            System.IO.Directory.Delete(target, recursive: true);
        }

        if (_keep > 0)
        {
            System.IO.Directory.CreateDirectory(plainDirectory);
            System.IO.Directory.Move(plainDirectory, target);
        }

        foreach (var old in Kept().Skip(_keep))
        {
            System.IO.Directory.Delete(old.Path, recursive: true);
        }
    }

    private List<(long Sequence, string Path)> Kept()
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            return [];
        }

        return [.. System.IO.Directory.EnumerateDirectories(Directory)
            .Select(path => (Name: System.IO.Path.GetFileName(path), Path: path))
            .Where(entry => entry.Name.Length == 9 && entry.Name.All(char.IsAsciiDigit))
            .Select(entry => (long.Parse(entry.Name, CultureInfo.InvariantCulture), entry.Path))
            .OrderByDescending(entry => entry.Item1)];
    }
}
