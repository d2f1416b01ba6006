using System.Runtime.InteropServices;

namespace Zavo.Shell.Platform;

/// <summary>
/// Directories and files of the launcher, created readable and writable by their owner only whatever the
/// process's umask, and the test of whether another local user could have written a file.
/// </summary>
public static partial class HotPrivateFiles
{
    /// <summary>Mode of every directory the launcher creates: 0700.</summary>
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Mode of every file the launcher creates: 0600.</summary>
    public const UnixFileMode FileCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Any permission bit for the group or for other users.</summary>
    public const UnixFileMode GroupOrOther =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private const UnixFileMode GroupOrOtherWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    private const int CurrentDirectory = -100; // AT_FDCWD
    private const int NoFollow = 0x100; // AT_SYMLINK_NOFOLLOW
    private const uint ModeAndOwner = 0x2 | 0x8; // STATX_MODE | STATX_UID

    /// <summary>
    /// Creates <paramref name="path"/> and every missing parent with <see cref="DirectoryMode"/>; directories
    /// that exist keep their mode. (The runtime's own call gives the mode to the last directory only.)
    /// </summary>
    public static void CreateDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); dir != null && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
        {
            missing.Push(dir);
        }

        while (missing.TryPop(out var dir))
        {
            Directory.CreateDirectory(dir, DirectoryMode);
        }
    }

    /// <summary>Opens <paramref name="path"/> as <see cref="FileStream"/> does; a file this creates gets <see cref="FileCreateMode"/>.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var settings = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = options };
        if (!OperatingSystem.IsWindows() && mode is not FileMode.Open and not FileMode.Truncate)
        {
            settings.UnixCreateMode = FileCreateMode;
        }

        return new FileStream(path, settings);
    }

    /// <summary>
    /// Whether a user other than this process's could have written the file at <paramref name="path"/>: it
    /// grants write to its group or to others, or another user owns it. A file that cannot be examined counts
    /// as written by another.
    /// </summary>
    public static bool OthersCouldWrite(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            // Without the owner at hand, the mode alone decides.
            return (File.GetUnixFileMode(path) & GroupOrOtherWrite) != 0;
        }

        if (Statx(CurrentDirectory, path, NoFollow, ModeAndOwner, out var status) != 0
            || (status.Mask & ModeAndOwner) != ModeAndOwner)
        {
            return true;
        }

        return (status.Mode & (uint)GroupOrOtherWrite) != 0 || status.Uid != Geteuid();
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out Status status);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint Geteuid();

    /// <summary>The leading fields of the kernel's extended file status, whose layout is the same on every architecture.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Status
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint Uid;
        public uint Gid;
        public ushort Mode;
    }
}
