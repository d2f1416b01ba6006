using System.Diagnostics;
using System.Globalization;

namespace Zavo.Publisher;

/// <summary>Builds the gameplay project under a release's versioned assembly name with the SDK on the machine.</summary>
public static class GameplayCompiler
{
    /// <summary>
    /// Runs "dotnet build" on <paramref name="project"/> with ZavoReleaseSequence set, into a new folder below
    /// <paramref name="workDirectory"/>, and returns the built assembly's bytes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The build failed or produced no assembly of the expected name.</exception>
    public static byte[] Build(string project, long sequence, string assemblyName, string workDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(project);
        var output = Path.Combine(workDirectory, "build");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "build", project, "-c", "Release", "--nologo", "-v", "quiet",
            "-p:ZavoReleaseSequence=" + sequence.ToString(CultureInfo.InvariantCulture), "-o", output,
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet.");
        var errors = process.StandardError.ReadToEndAsync();
        var log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"Building {project} failed (exit code {process.ExitCode}):{Environment.NewLine}{log}{errors.Result}");
        }

        var assembly = Path.Combine(output, assemblyName + ".dll");
        return File.Exists(assembly)
            ? File.ReadAllBytes(assembly)
            : throw new InvalidOperationException($"Building {project} produced no {assemblyName}.dll.");
    }
}
