using System.Runtime.InteropServices;
using System.Text;

namespace Zavo.Release.Building;

/// <summary>Swaps two directories in one atomic step, so a reader sees one tree or the other and never a mix.</summary>
internal static class DirectorySwap
{
    private const int CurrentDirectory = -100; // AT_FDCWD
    private const uint ExchangeFlag = 2; // RENAME_EXCHANGE

    /// <summary>Exchanges the names of two directories on the same file system.</summary>
    /// <exception cref="IOException">The system or file system cannot exchange them.</exception>
    public static void Exchange(string first, string second)
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new IOException("Publishing over a live release root needs Linux's atomic directory exchange.");
        }

        if (RenameAt2(CurrentDirectory, NulTerminated(first), CurrentDirectory, NulTerminated(second), ExchangeFlag) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw new IOException($"Could not swap {first} and {second} atomically: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).");
        }
    }

    private static byte[] NulTerminated(string path) => Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");

    [DllImport("libc.so.6", EntryPoint = "renameat2", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int RenameAt2(int oldDirectory, byte[] oldPath, int newDirectory, byte[] newPath, uint flags);
}
