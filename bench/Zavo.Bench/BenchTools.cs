using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zavo.TestSupport;

namespace Zavo.Bench;

/// <summary>What the benchmarks against the loopback server and the system's tools share: timing, tools, frames and scratch space.</summary>
internal static class BenchTools
{
    public const double MegaByte = 1024 * 1024;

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

    /// <summary>The nearest-rank percentile of samples sorted in ascending order; 0.5 is the median.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double fraction) =>
        sorted[Math.Max(0, (int)Math.Ceiling(sorted.Count * fraction) - 1)];

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes a code descriptor envelope for <paramref name="platform"/> and <paramref name="sequence"/> into
    /// <paramref name="root"/>: enough for the key service to know the release exists (it reads, not verifies).
    /// </summary>
    public static void PublishDescriptor(string root, string platform, long sequence)
    {
        var payload = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Zavo.Shell.Code.HotCodeDescriptor { Platform = platform, Sequence = sequence });
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, Zavo.Shell.Transfer.HotReleasePaths.CodeDescriptorName), Zavo.Release.Signing.ReleaseEnvelope.Compose(payload, new byte[256]));
    }

    /// <summary>A fresh scratch directory below the system's temporary directory.</summary>
    public static string ScratchDirectory() => Directory.CreateTempSubdirectory("zavo-bench-").FullName;

    /// <summary>Runs a tool to its end and returns what it wrote to standard output; a failing tool fails the benchmark.</summary>
    public static string Tool(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Check(process.ExitCode == 0, Invariant($"{tool} succeeded (exit {process.ExitCode}: {errors.Result.Trim()})"));
        return output;
    }

    /// <summary>Fetches the address with curl into a new file, trusting only the test authority.</summary>
    public static void Curl(string authorityPem, Uri address, string destination) =>
        Tool("curl", "--silent", "--show-error", "--fail", "--cacert", authorityPem, "--output", destination, address.AbsoluteUri);

    /// <summary>Writes the certificate of the authority the loopback server's certificate comes from.</summary>
    public static string WriteAuthorityPem(string directory)
    {
        var path = Path.Combine(directory, "test-ca.pem");
        TestCertificateAuthority.Trusted.WriteCertificateFile(path);
        return path;
    }

    /// <summary>Advances a routine once per frame of a fresh frame pump until it ends.</summary>
    public static void RunFrames(IEnumerator routine)
    {
        using var frames = new TestFrames();
        while (routine.MoveNext())
        {
            frames.Step();
        }
    }

    /// <summary>Deletes a directory with everything in it, if it exists.</summary>
    public static void Remove(string directory)
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
