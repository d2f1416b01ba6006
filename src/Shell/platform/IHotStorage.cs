namespace Zavo.Shell.Platform;

/// <summary>
/// The file-system facilities beyond plain reads and writes: flushing to the device (also while a file is still
/// written), free space, exclusive lock files and symbolic-link tests. Tests substitute a full or lying disk here.
/// </summary>
public interface IHotStorage
{
    /// <summary>Forces the written bytes of an open file to the device.</summary>
    void FlushToDevice(FileStream stream);

    /// <summary>Forces a directory's entries (renames, creations) to the device; a no-op where unsupported.</summary>
    void FlushDirectory(string path);

    /// <summary>Bytes available to this application on the file system holding <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The statistics could not be read.</exception>
    long AvailableBytes(string path);

    /// <summary>
    /// Opens <paramref name="path"/> as a lock file held exclusively until the handle is disposed.
    /// A second holder, in this process or another, fails at once with an <see cref="IOException"/>.
    /// </summary>
    IDisposable OpenExclusiveLock(string path);

    /// <summary>
    /// Opens <paramref name="path"/> as a lock file held shared until the handle is disposed: any number of shared
    /// holders at once, none while an exclusive holder has it. A conflict fails at once with an <see cref="IOException"/>.
    /// </summary>
    IDisposable OpenSharedLock(string path) => LocalHotStorage.Instance.OpenSharedLock(path);

    /// <summary>
    /// Lets the device write of <paramref name="stream"/> proceed while the caller appends to it; the caller reports each
    /// write, flushes through the result and disposes it before closing the file. By default nothing starts early.
    /// </summary>
    IHotWriteBehind StartWriteBehind(FileStream stream) => new HotFlushAtEnd(this, stream);

    /// <summary>Whether <paramref name="path"/> itself (not what it points to) is a symbolic link; false when absent.</summary>
    bool IsSymbolicLink(string path);
}
