using System.Runtime.InteropServices;

namespace Zavo.Shell.Platform;

/// <summary>The real file system of the machine.</summary>
public sealed partial class LocalHotStorage : IHotStorage
{
    private const int ReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY on Linux

    /// <summary>The one instance; it has no state of its own.</summary>
    public static LocalHotStorage Instance { get; } = new();

    public void FlushToDevice(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Flush(flushToDisk: true);
    }

    public IHotWriteBehind StartWriteBehind(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return OperatingSystem.IsLinux() ? new LinuxHotWriteBehind(stream) : new HotFlushAtEnd(this, stream);
    }

    public void FlushDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        var fd = Open(path, ReadOnlyDirectory);
        if (fd < 0)
        {
            throw new IOException($"Dizin açılamadı: {path} (errno {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"Dizin diske yazılamadı: {path} (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    public long AvailableBytes(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // A cache folder is often measured before it is created: the file system that will hold it is
        // the one of its nearest existing ancestor.
        var probe = Path.GetFullPath(path);
        while (!Directory.Exists(probe) && !File.Exists(probe))
        {
            probe = Path.GetDirectoryName(probe)
                ?? throw new IOException($"Boş alan ölçülecek dizin yok: {path}");
        }

        return new DriveInfo(probe).AvailableFreeSpace;
    }

    public IDisposable OpenExclusiveLock(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // FileShare.None takes an advisory whole-file lock on Unix, which other processes honour.
        return HotPrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
    }

    public IDisposable OpenSharedLock(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // Opened for reading with others, the runtime takes the shared form of the same lock.
        return HotPrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite, 1);
    }

    public bool IsSymbolicLink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // The link target is read from the entry itself, so dangling links count too.
        return new FileInfo(path).LinkTarget != null;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
