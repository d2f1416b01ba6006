using System.Runtime.InteropServices;

namespace Zavo.Engine.Desktop.Platform;

/// <summary>The kernel's seconds-and-nanoseconds time value, as its clock and sleep calls take it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct KernelTime
{
    public long Seconds;
    public long Nanoseconds;
}
