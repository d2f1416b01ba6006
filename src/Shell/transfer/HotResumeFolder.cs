namespace Zavo.Shell.Transfer;

/// <summary>
/// The folder of partial transfers below a cache root (".resume"). It holds only what the release being installed
/// can use: partial files of other releases would otherwise pile up, since a release never installed never clears them.
/// </summary>
public static class HotResumeFolder
{
    /// <summary>The folder's name below the cache root.</summary>
    public const string Name = ".resume";

    /// <summary>The file <paramref name="name"/> in the resume folder of <paramref name="cacheRoot"/>.</summary>
    public static string PathOf(string cacheRoot, string name) => Path.Combine(cacheRoot, Name, name);

    /// <summary>Removes every entry of the folder whose name <paramref name="keeps"/> does not accept; a failure is tried again next time.</summary>
    public static void Prune(string cacheRoot, Func<string, bool> keeps)
    {
        ArgumentNullException.ThrowIfNull(keeps);
        var folder = Path.Combine(cacheRoot, Name);
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (keeps(Path.GetFileName(entry)))
            {
                continue;
            }

            try
            {
                if (Directory.Exists(entry))
                {
                    Directory.Delete(entry, recursive: true);
                }
                else
                {
                    DeleteUnlessHeld(entry);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again at the next download; a partial file is only ever continued when its record matches.
            }
        }
    }

    /// <summary>
    /// Deletes a partial file (or its range record) unless another download holds the partial file open: that
    /// download still moves it into place. The file is held while it goes, so no download opens it meanwhile.
    /// </summary>
    private static void DeleteUnlessHeld(string entry)
    {
        var suffix = HttpHotCodeTransport.ResumableFileDownloadHandler.RangeSuffix;
        var partial = entry.EndsWith(suffix, StringComparison.Ordinal) ? entry[..^suffix.Length] : entry;
        FileStream? hold = null;
        try
        {
            hold = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (FileNotFoundException)
        {
            // A record without its partial file: nobody uses it.
        }
        catch (IOException)
        {
            return;
        }

        using (hold)
        {
            File.Delete(entry);
        }
    }

    /// <summary>Removes the folder with everything in it, once the release it served is in place.</summary>
    public static void Clear(string cacheRoot)
    {
        Prune(cacheRoot, static _ => false);
        try
        {
            Directory.Delete(Path.Combine(cacheRoot, Name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or an entry could not go: the next download prunes it.
        }
    }
}
