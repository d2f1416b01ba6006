using System.Runtime.InteropServices;

namespace Zavo.Engine.Desktop.Platform;

/// <summary>The CPU time the process and the calling thread have used so far, read from the kernel's clocks.</summary>
public static partial class CpuClock
{
    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    /// <summary>CPU time of all threads of the process, in milliseconds.</summary>
    public static double ProcessMilliseconds() => Read(ProcessClock);

    /// <summary>CPU time of the calling thread, in milliseconds.</summary>
    public static double ThreadMilliseconds() => Read(ThreadClock);

    private static double Read(int clock)
    {
        if (ClockGetTime(clock, out var time) != 0)
        {
            throw new InvalidOperationException("The CPU clock could not be read.");
        }

        return (time.Seconds * 1000d) + (time.Nanoseconds / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out KernelTime time);
}
