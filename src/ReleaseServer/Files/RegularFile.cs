using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Zavo.ReleaseServer.Files;

/// <summary>
/// Opens a file for reading only when the opened handle is a regular file. The open never waits: a
/// FIFO without a writer would otherwise hold the request's thread until one appears, and the type is
/// read from the handle, so a name swapped between a check and the open cannot slip anything else in.
/// </summary>
internal static class RegularFile
{
    // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC. Regular files ignore O_NONBLOCK, so it can stay set.
    private const int OpenFlags = 0x800 | 0x100 | 0x80000;
    private const int EmptyPath = 0x1000; // AT_EMPTY_PATH: statx of the descriptor itself
    private const uint TypeMaskRequest = 0x1; // STATX_TYPE
    private const int StatxBytes = 256;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int FileTypeMask = 0xF000; // S_IFMT
    private const int RegularType = 0x8000; // S_IFREG

    // Errors that mean "nothing servable is there" rather than a fault of the server.
    private static readonly int[] NotServable =
    [
        1, // EPERM
        2, // ENOENT
        6, // ENXIO: a socket, or a device without a driver
        13, // EACCES
        19, // ENODEV
        20, // ENOTDIR
        40, // ELOOP
    ];

    private static readonly byte[] NoPath = [0];

    /// <summary>The open file, or null when <paramref name="path"/> is missing, unreadable or not a regular file.</summary>
    /// <exception cref="IOException">The system refused the open for another reason (for example, no descriptors left).</exception>
    public static FileStream? TryOpen(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fd = Open(Encoding.UTF8.GetBytes(path + "\0"), OpenFlags);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return NotServable.Contains(error)
                ? null
                : throw new IOException($"Could not open {path}: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var status = new byte[StatxBytes];
            if (Statx(fd, NoPath, EmptyPath, TypeMaskRequest, status) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                throw new IOException($"Could not read the type of {path}: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).");
            }

            if ((BitConverter.ToUInt16(status, ModeOffset) & FileTypeMask) != RegularType)
            {
                handle.Dispose();
                return null;
            }

            return new FileStream(handle, FileAccess.Read, bufferSize: 1, isAsync: false);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int directory, byte[] path, int flags, uint mask, byte[] status);
}
