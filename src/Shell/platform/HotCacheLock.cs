using System.Globalization;
using Zavo.Engine.Diagnostics;

namespace Zavo.Shell.Platform;

/// <summary>
/// The lock of a cache root: every operation holds it shared while it keeps temporary entries below the root,
/// and the start-up sweep takes it exclusively, so that what it removes can only be the leftovers of processes
/// that were killed. Both fail or skip at once rather than wait.
/// </summary>
public static class HotCacheLock
{
    /// <summary>Folder of lock files below a cache root.</summary>
    public const string LocksDirectoryName = ".locks";

    /// <summary>The cache root's lock file in <see cref="LocksDirectoryName"/>.</summary>
    public const string FileName = "staging.lock";

    private const string LogPrefix = "[RodUvizuvav] ";

    /// <summary>Takes the lock of <paramref name="cacheRoot"/> shared until the handle is disposed.</summary>
    /// <exception cref="IOException">A sweep holds the lock right now.</exception>
    public static IDisposable Enter(IHotStorage storage, string cacheRoot)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return storage.OpenSharedLock(LockPath(cacheRoot));
    }

    /// <summary>
    /// Removes every entry directly below <paramref name="cacheRoot"/> whose name starts with one of
    /// <paramref name="prefixes"/>, and everything inside the folders named in <paramref name="parents"/>, holding
    /// the lock exclusively; when an operation of any process holds it, nothing is removed this time. A parent
    /// folder itself stays (the operations keep it and leave it empty), unless it is a link. Never fails: what
    /// cannot be removed is logged and left for the next start.
    /// </summary>
    /// <returns>The number of entries removed.</returns>
    public static int RemoveLeftovers(IHotStorage storage, string cacheRoot, IReadOnlyCollection<string> parents, params string[] prefixes)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(parents);
        ArgumentNullException.ThrowIfNull(prefixes);
        if (!Directory.Exists(cacheRoot))
        {
            return 0;
        }

        IDisposable held;
        try
        {
            held = storage.OpenExclusiveLock(LockPath(cacheRoot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(LogPrefix + "Önbellek başka bir işlemde kullanımda, kalıntılar bu açılışta silinmedi: " + cacheRoot);
            return 0;
        }

        using (held)
        {
            var removed = 0;
            foreach (var entry in new DirectoryInfo(cacheRoot).GetFileSystemInfos())
            {
                if (entry is DirectoryInfo { LinkTarget: null } parent && parents.Contains(entry.Name, StringComparer.Ordinal))
                {
                    foreach (var inside in parent.GetFileSystemInfos())
                    {
                        removed += RemoveLeftover(inside);
                    }
                }
                else if (parents.Contains(entry.Name, StringComparer.Ordinal) || prefixes.Any(prefix => entry.Name.StartsWith(prefix, StringComparison.Ordinal)))
                {
                    removed += RemoveLeftover(entry);
                }
            }

            if (removed > 0)
            {
                Log.Info(LogPrefix + "Önceki işlemlerden kalan " + removed.ToString(CultureInfo.InvariantCulture) + " geçici giriş silindi: " + cacheRoot);
            }

            return removed;
        }
    }

    // 1 when the entry went, 0 (logged) when it could not be removed.
    private static int RemoveLeftover(FileSystemInfo entry)
    {
        try
        {
            Remove(entry);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogPrefix + "Önceki bir işlemin kalıntısı silinemedi: " + entry.FullName + ": " + e.Message);
            return 0;
        }
    }

    private static string LockPath(string cacheRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheRoot);
        var locks = Path.Combine(Path.GetFullPath(cacheRoot), LocksDirectoryName);
        HotPrivateFiles.CreateDirectory(locks);
        return Path.Combine(locks, FileName);
    }

    /// <summary>Deletes a file, or a directory with everything in it; a link goes by itself, what it points to is not the cache's.</summary>
    internal static void Remove(FileSystemInfo entry)
    {
        if (entry is DirectoryInfo directory && entry.LinkTarget == null)
        {
            directory.Delete(recursive: true);
        }
        else
        {
            File.Delete(entry.FullName);
        }
    }
}
