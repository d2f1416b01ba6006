using System.Runtime.InteropServices;

namespace Zavo.ReleaseServer.Connections;

/// <summary>The process's limit on open file descriptors, which every connection, open file and database handle counts against.</summary>
public static class DescriptorLimit
{
    private const int OpenFilesResource = 7; // RLIMIT_NOFILE on Linux

    /// <summary>The soft limit in force now (the runtime raises it to the hard limit at start), or <see cref="long.MaxValue"/> when unlimited.</summary>
    /// <exception cref="IOException">The limit cannot be read.</exception>
    public static long Current
    {
        get
        {
            var limits = new ulong[2];
            if (GetRLimit(OpenFilesResource, limits) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                throw new IOException($"Could not read the open-file limit: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).");
            }

            return limits[0] > long.MaxValue ? long.MaxValue : (long)limits[0];
        }
    }

    [DllImport("libc.so.6", EntryPoint = "getrlimit", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetRLimit(int resource, ulong[] limits);
}
