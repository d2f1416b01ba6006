/*
 * Runs the sweep through HotReleaseInstaller.RemoveLeftovers, which handles both caches, and
 * through HotCacheLock.RemoveLeftovers, which handles one cache and returns a count. Each test
 * lays out files with Put under a temporary launcher directory, sweeps, and looks at what is left
 * on disk. The lock works in both directions: an entered operation makes the sweep pass over that
 * cache, and an exclusive holder makes Enter throw.
 */
using Zavo.Shell.Install;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Platform;

/// <summary>The start-up sweep of what killed processes left in the code and content caches.</summary>
public sealed class HotCacheLockTests : IDisposable
{
    private readonly string _launcher = Directory.CreateTempSubdirectory("zavo-sweep-").FullName;

    /// <summary>
    /// Only a path: the directory exists once a test puts something in it. The symbolic link test
    /// never creates it, so the sweep must also cope with a missing cache.
    /// </summary>
    private string Code => Path.Combine(_launcher, "code");

    private string Content => Path.Combine(_launcher, "content");

    public void Dispose() => Directory.Delete(_launcher, recursive: true);

    [Fact]
    public void RemovesStagingAndScratchLeftoversAndKeepsReleasesQuarantineAndResumeData()
    {
        var leftovers = new[]
        {
            Put(Code, ".staging", new string('1', 32), "Hot", "Managed", "Zavo.Gameplay.R1.dll"),
            Put(Content, ".staging", "C000000002-" + new string('2', 32), "bundles", "town.bundle.enc"),
            Put(Content, ".staging", "C000000002-" + new string('3', 32), "GameData", "items.json.tmp-" + new string('4', 32)),
            Put(Content, ".descriptor-" + new string('5', 32), "hot-content.json"),
        };
        var kept = new[]
        {
            Put(Code, "R000000001", "hot-code.json"),
            Put(Code, ".quarantine", "R000000000-" + new string('6', 32), "hot-code.json"),
            Put(Code, ".resume", "part"),
            Put(Content, "C000000001", "content-payload-sha256.txt"),
            Put(Content, ".resume", "bundles", "town.bundle.part"),
            Put(Content, ".locks", "C000000001.lock"),
        };

        HotReleaseInstaller.RemoveLeftovers(Code, Content);

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        // Enumerating a missing directory throws, so this also shows that the staging folder
        // itself was kept.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(Content, ".staging")));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
    }

    [Fact]
    public void CountsEachLeftoverAndNotTheStagingFolderTheOperationsKeep()
    {
        Directory.CreateDirectory(Path.Combine(Code, ".staging"));
        Put(Content, ".staging", "C000000002-" + new string('2', 32), "a.bundle");
        Put(Content, ".staging", "C000000002-" + new string('3', 32), "b.bundle");

        // The staging folder exists but is empty, and does not count as a leftover itself.
        Assert.Equal(0, HotCacheLock.RemoveLeftovers(LocalHotStorage.Instance, Code, [".staging"]));
        // Two staged directories with one file each count as 2, not 4: a leftover is counted once,
        // together with its contents.
        Assert.Equal(2, HotCacheLock.RemoveLeftovers(LocalHotStorage.Instance, Content, [".staging"], ".descriptor-"));
        Assert.True(Directory.Exists(Path.Combine(Code, ".staging")));
        Assert.True(Directory.Exists(Path.Combine(Content, ".staging")));
    }

    [Fact]
    public void LeavesACacheAloneWhileAnOperationOfAnyProcessHoldsItsLock()
    {
        var live = Put(Content, ".staging", "C000000002-" + new string('2', 32), "bundles", "town.bundle");
        var dead = Put(Code, ".staging", new string('1', 32), "hot-code.json");

        using (HotCacheLock.Enter(LocalHotStorage.Instance, Content))
        {
            // Only the content cache is locked, and the same call must still clean the code cache.
            // One busy cache does not stop the sweep of the other.
            HotReleaseInstaller.RemoveLeftovers(Code, Content);
            Assert.True(File.Exists(live));
            Assert.False(File.Exists(dead));

            // Operations share the lock with each other.
            using var second = HotCacheLock.Enter(LocalHotStorage.Instance, Content);
        }

        // Both holders have been disposed by now, so the file that survived the first sweep goes.
        HotReleaseInstaller.RemoveLeftovers(Code, Content);
        Assert.False(File.Exists(live));
    }

    [Fact]
    public void RemovesALinkAsALinkAndNeverWhatItPointsTo()
    {
        var outside = Put(_launcher, "elsewhere", "precious.txt");
        Directory.CreateDirectory(Content);
        Directory.CreateSymbolicLink(Path.Combine(Content, ".staging"), Path.GetDirectoryName(outside)!);

        HotReleaseInstaller.RemoveLeftovers(Code, Content);

        // Path.Exists follows links, and the target still exists as the next line shows, so false
        // here means that the link itself is gone.
        Assert.False(Path.Exists(Path.Combine(Content, ".staging")));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void AnOperationCannotBeginWhileTheSweepHoldsTheLock()
    {
        Directory.CreateDirectory(Path.Combine(Content, HotCacheLock.LocksDirectoryName));
        // Opens the lock file directly, as a sweep would hold it, so the locks directory has to be
        // made by hand first.
        using var sweep = LocalHotStorage.Instance.OpenExclusiveLock(Path.Combine(Content, HotCacheLock.LocksDirectoryName, HotCacheLock.FileName));

        Assert.Throws<IOException>(() => HotCacheLock.Enter(LocalHotStorage.Instance, Content));
    }

    /// <summary>
    /// The last part is the file name and the parts before it become directories, created as
    /// needed.
    /// </summary>
    private static string Put(string root, params string[] parts)
    {
        var path = Path.Combine([root, .. parts]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }
}
