using System.Diagnostics;

namespace Zavo.TestSupport;

/// <summary>Runs one of the checkout's programs to its end, the way a person runs it from a shell.</summary>
public static class ProgramRun
{
    /// <summary>Runs <paramref name="start"/> (its output redirected here) and hands back its exit code and all it wrote, standard output first.</summary>
    /// <exception cref="TimeoutException">The program did not end within <paramref name="limit"/>; it was stopped.</exception>
    public static (int ExitCode, string Text) Run(ProcessStartInfo start, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException(start.FileName + " did not end: " + output.Result + errors.Result);
        }

        return (process.ExitCode, output.Result + errors.Result);
    }
}
