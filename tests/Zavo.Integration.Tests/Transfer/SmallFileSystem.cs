using System.Diagnostics;

namespace Zavo.Integration.Tests.Transfer;

/// <summary>
/// A real file system that runs full: a tmpfs of a few pages mounted on a temporary directory. Needs a
/// Linux machine and the right to mount (root); <see cref="SmallFileSystemFactAttribute"/> skips otherwise.
/// </summary>
internal sealed class SmallFileSystem : IDisposable
{
    public SmallFileSystem(int kibibytes)
    {
        Root = Directory.CreateTempSubdirectory("zavo-full-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0700", "tmpfs", Root) != 0)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException("tmpfs could not be mounted.");
        }
    }

    public string Root { get; }

    /// <summary>Whether this process may mount a file system here.</summary>
    public static bool Available => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists("/usr/bin/mount");

    /// <summary>Why a test that needs one is skipped here, or none when it can run.</summary>
    public static string? SkipReason => Available ? null : "Mounting a small tmpfs needs root on Linux.";

    public void Dispose()
    {
        _ = Run("umount", "-l", Root);
        Directory.Delete(Root, recursive: true);
    }

    private static int Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
