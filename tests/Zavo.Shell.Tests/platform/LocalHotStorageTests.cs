/*
 * Checks LocalHotStorage against the real file system: exclusive locks, recognition of symbolic
 * links, flushing and free space. The instance is shared, but each test works in a temporary
 * directory of its own.
 */
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Platform;

public sealed class LocalHotStorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-storage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void SecondLockHolderFailsUntilTheFirstLetsGo()
    {
        var path = Path.Combine(_dir, "activation.lock");
        var storage = LocalHotStorage.Instance;
        using (storage.OpenExclusiveLock(path))
        {
            // Both opens come from one process, so the lock must also keep out a second holder
            // within it.
            Assert.ThrowsAny<IOException>(() => storage.OpenExclusiveLock(path));
        }

        storage.OpenExclusiveLock(path).Dispose();
    }

    [Fact]
    public void SymbolicLinksAreToldApartFromFilesDirectoriesAndDanglingLinks()
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "x");
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "dir")).FullName;
        var fileLink = Path.Combine(_dir, "file-link");
        var dirLink = Path.Combine(_dir, "dir-link");
        var dangling = Path.Combine(_dir, "dangling");
        File.CreateSymbolicLink(fileLink, file);
        Directory.CreateSymbolicLink(dirLink, dir);
        // The target is never created. The link must be judged by itself, because following it
        // would find nothing and answer false.
        File.CreateSymbolicLink(dangling, Path.Combine(_dir, "nowhere"));

        var storage = LocalHotStorage.Instance;
        Assert.False(storage.IsSymbolicLink(file));
        Assert.False(storage.IsSymbolicLink(dir));
        // A missing path is simply not a link; it must not throw.
        Assert.False(storage.IsSymbolicLink(Path.Combine(_dir, "absent")));
        Assert.True(storage.IsSymbolicLink(fileLink));
        Assert.True(storage.IsSymbolicLink(dirLink));
        Assert.True(storage.IsSymbolicLink(dangling));
    }

    [Fact]
    public void FlushesAndMeasuresARealDirectory()
    {
        var storage = LocalHotStorage.Instance;
        using (var stream = new FileStream(Path.Combine(_dir, "f"), FileMode.Create))
        {
            stream.WriteByte(1);
            storage.FlushToDevice(stream);
        }

        storage.FlushDirectory(_dir);
        Assert.True(storage.AvailableBytes(_dir) > 0);
        // None of these three levels exists, yet the space must be measurable before the directory
        // is made. Flushing a missing directory, in contrast, fails.
        Assert.InRange(storage.AvailableBytes(Path.Combine(_dir, "not", "yet", "made")), 1, long.MaxValue);
        Assert.Throws<IOException>(() => storage.FlushDirectory(Path.Combine(_dir, "absent")));
    }
}
