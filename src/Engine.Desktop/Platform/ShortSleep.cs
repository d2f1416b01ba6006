using System.Runtime.InteropServices;

namespace Zavo.Engine.Desktop.Platform;

/// <summary>Sleeps to within a few tens of microseconds where the kernel allows it, not in whole milliseconds.</summary>
internal static partial class ShortSleep
{
    /// <summary>
    /// Sleeps about <paramref name="time"/>: exactly enough on Linux, at most that long in whole milliseconds
    /// elsewhere. A signal may end it early; callers that need a deadline check the clock afterwards.
    /// </summary>
    public static void For(TimeSpan time)
    {
        if (time <= TimeSpan.Zero)
        {
            return;
        }

        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep((int)time.TotalMilliseconds);
            return;
        }

        var ticks = time.Ticks;
        var request = new KernelTime { Seconds = ticks / TimeSpan.TicksPerSecond, Nanoseconds = ticks % TimeSpan.TicksPerSecond * 100 };
        _ = NanoSleep(in request, IntPtr.Zero);
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in KernelTime request, IntPtr remaining);
}
