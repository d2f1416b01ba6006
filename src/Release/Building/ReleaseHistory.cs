using System.Globalization;

namespace Zavo.Release.Building;

/// <summary>
/// Every release published into one release root (and its channels), kept beside it: "." + root name +
/// ".history/" holds one folder per sequence (nine digits), laid out as a release root with the plain files
/// (content and assembly, never encrypted), the two signed envelopes as published and "release.json". A folder
/// is written once and never changed; only an explicit prune removes one. New releases take deltas from the
/// newest few. The folder holds plain copies of encrypted releases, so it is never served.
/// </summary>
public sealed class ReleaseHistory
{
    /// <summary>Earlier releases a new one carries deltas from by default: a player up to three releases behind gets deltas.</summary>
    public const int DefaultDeltas = 3;

    /// <param name="root">The release root the history belongs to.</param>
    public ReleaseHistory(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Directory = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".history");
    }

    /// <summary>The folder holding the kept releases.</summary>
    public string Directory { get; }

    /// <summary>The newest <paramref name="count"/> kept releases older than <paramref name="sequence"/>, newest first, as folders.</summary>
    public IReadOnlyList<string> Previous(long sequence, int count) =>
        [.. Kept().Where(kept => kept.Sequence < sequence).Take(Math.Max(0, count)).Select(kept => kept.Path)];

    /// <summary>The folder of release <paramref name="sequence"/>, or none when it was never kept or was pruned.</summary>
    public string? Find(long sequence) =>
        Kept().Where(kept => kept.Sequence == sequence).Select(kept => kept.Path).FirstOrDefault();

    /// <summary>The highest sequence kept, 0 when none.</summary>
    public long Newest => Kept().Select(kept => kept.Sequence).FirstOrDefault();

    /// <summary>Every kept release, newest first; a folder from before records were kept shows only its sequence.</summary>
    public IReadOnlyList<ReleaseRecord> Records() =>
        [.. Kept().Select(kept => File.Exists(Path.Combine(kept.Path, ReleaseRecord.FileName))
            ? ReleaseRecord.Parse(File.ReadAllText(Path.Combine(kept.Path, ReleaseRecord.FileName)))
            : new ReleaseRecord(kept.Sequence, System.IO.Directory.GetLastWriteTimeUtc(kept.Path), string.Empty, 0, 0, string.Empty, string.Empty))];

    /// <summary>Moves <paramref name="plainDirectory"/> in as the record's release, with the record written inside it.</summary>
    /// <exception cref="IOException">The release is kept already: a kept release never changes.</exception>
    public void Keep(ReleaseRecord record, string plainDirectory)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrEmpty(plainDirectory);
        System.IO.Directory.CreateDirectory(Directory);
        var target = Path.Combine(Directory, Name(record.Sequence));
        if (System.IO.Directory.Exists(target))
        {
            throw new IOException($"Release {record.Sequence} is in the history already; a kept release never changes.");
        }

        System.IO.Directory.CreateDirectory(plainDirectory);
        File.WriteAllText(Path.Combine(plainDirectory, ReleaseRecord.FileName), record.ToJson().ToJsonString());
        System.IO.Directory.Move(plainDirectory, target);
    }

    /// <summary>Removes all but the newest <paramref name="keep"/> releases, never one in <paramref name="served"/>; gives the sequences removed.</summary>
    public IReadOnlyList<long> Prune(int keep, IReadOnlySet<long> served)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        ArgumentNullException.ThrowIfNull(served);
        var removed = new List<long>();
        foreach (var old in Kept().Skip(keep).Where(kept => !served.Contains(kept.Sequence)))
        {
            // Renamed out of the way first, so a crash mid-delete leaves no half release under a sequence name.
            var doomed = Path.Combine(Directory, ".pruning-" + Name(old.Sequence));
            System.IO.Directory.Move(old.Path, doomed);
            System.IO.Directory.Delete(doomed, recursive: true);
            removed.Add(old.Sequence);
        }

        return removed;
    }

    private static string Name(long sequence) => sequence.ToString("D9", CultureInfo.InvariantCulture);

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
