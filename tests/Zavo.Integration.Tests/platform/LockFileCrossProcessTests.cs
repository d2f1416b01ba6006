/*
 * Checks that the lock file opened by LocalHotStorage excludes other processes in both directions,
 * using the flock program as the other process. RunFlock tries the lock and returns an exit code,
 * while StartFlock on its own leaves a holder running for the test to end.
 */
using System.Diagnostics;
using Zavo.Shell.Platform;

namespace Zavo.Integration.Tests.Platform;

public sealed class LockFileCrossProcessTests : IDisposable
{
    /// <summary>
    /// Passed to flock through "-E", so a refused lock can be told from a failure of the command,
    /// whose own exit code flock passes on.
    /// </summary>
    private const int Conflict = 75;

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AnotherProcessCannotTakeAHeldLockFileUntilItIsReleased()
    {
        var path = Path.Combine(_dir, "activation.lock");
        using (LocalHotStorage.Instance.OpenExclusiveLock(path))
        {
            Assert.Equal(Conflict, RunFlock(path, "true"));
        }

        Assert.Equal(0, RunFlock(path, "true"));
    }

    [Fact]
    public void ALockHeldByAnotherProcessRefusesThisOneAtOnce()
    {
        var path = Path.Combine(_dir, "activation.lock");
        using var holder = StartFlock(path, "echo held; sleep 60");
        try
        {
            // The command runs only once flock has the lock, so reading this line waits until the
            // lock is really held. If flock were refused, the result would be null and the test
            // would fail here.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            Assert.ThrowsAny<IOException>(() => LocalHotStorage.Instance.OpenExclusiveLock(path));
            Assert.True(File.Exists(path));
        }
        finally
        {
            // Killing the whole tree also ends the sleep, and waiting afterwards ensures that
            // flock has exited before the lock is tried again.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        // Passes by not throwing: the file left behind by the other process must not block a new
        // lock.
        LocalHotStorage.Instance.OpenExclusiveLock(path).Dispose();
    }

    private static int RunFlock(string path, string command)
    {
        using var process = StartFlock(path, command);
        // ExitCode can only be read after the process has ended, so a flock that waits for the
        // lock fails here instead.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "flock did not return at once");
        return process.ExitCode;
    }

    // "-n" gives up at once instead of waiting and reports a conflict with its own exit code; "-o" keeps
    // the lock in flock itself, not in the command it runs, so ending flock releases it.
    private static Process StartFlock(string path, string command)
    {
        var start = new ProcessStartInfo("flock")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-n", "-o", "-E", $"{Conflict}", path, "-c", command })
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("flock did not start");
    }
}
