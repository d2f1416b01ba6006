using System.Diagnostics;
using System.Globalization;

namespace Zavo.Bench;

/// <summary>What several benchmarks share: the system's digest tool as a reference, timing, preconditions and invariant text.</summary>
internal static class BenchTools
{
    /// <summary>Runs <c>openssl dgst -sha256</c> over every path in one process.</summary>
    public static void Openssl(IReadOnlyList<string> paths)
    {
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("dgst");
        start.ArgumentList.Add("-sha256");
        foreach (var path in paths)
        {
            start.ArgumentList.Add(path);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Check(process.ExitCode == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == paths.Count, "openssl hashed every file");
    }

    /// <summary>Seconds <paramref name="action"/> took.</summary>
    public static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    public static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("Benchmark precondition failed: " + what + ".");
        }
    }

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
