using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zavo.TestSupport;

/// <summary>
/// Gives window tests and benchmarks a display: the one in DISPLAY when set, else a virtual one
/// started for the run on a display number the server picks itself, and stopped on disposal.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const int StartTimeoutMilliseconds = 20000;

    private readonly Process? _server;

    public VirtualDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        var start = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();

        // With -displayfd the server writes its display number once it accepts clients.
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartTimeoutMilliseconds) || string.IsNullOrWhiteSpace(number.Result))
        {
            _server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display number.");
        }

        var display = ":" + number.Result.Trim();

        // The window library reads the process environment directly, not the runtime's copy.
        if (SetNativeEnvironment("DISPLAY", display, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set.");
        }

        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);
}
