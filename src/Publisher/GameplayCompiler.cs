using System.Diagnostics;
using System.Globalization;
using System.Security;

namespace Zavo.Publisher;

/// <summary>
/// Builds a gameplay project under a release's versioned assembly name with the SDK on the machine. The
/// name is set from outside, for the game's own project only (not the projects it references), so a team's
/// project never names its releases itself.
/// </summary>
public static class GameplayCompiler
{
    /// <summary>
    /// Runs "dotnet build" on <paramref name="project"/> (a project file, or a folder holding one) with
    /// ZavoReleaseSequence set and the assembly named <paramref name="assemblyName"/>, into a new folder below
    /// <paramref name="workDirectory"/>, and returns the built assembly's bytes.
    /// </summary>
    /// <exception cref="ArgumentException">No single project file is there.</exception>
    /// <exception cref="InvalidOperationException">The build failed or produced no assembly of the expected name.</exception>
    public static byte[] Build(string project, long sequence, string assemblyName, string workDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(project);
        var projectFile = ProjectFile(project);
        var output = Path.Combine(workDirectory, "build");
        var naming = Path.Combine(workDirectory, "release-name.targets");
        Directory.CreateDirectory(workDirectory);
        File.WriteAllText(naming, NamingTargets(projectFile, assemblyName));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "build", projectFile, "-c", "Release", "--nologo", "-v", "quiet",
            "-p:ZavoReleaseSequence=" + sequence.ToString(CultureInfo.InvariantCulture),
            "-p:CustomBeforeMicrosoftCommonTargets=" + naming, "-o", output,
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

    private static string ProjectFile(string project)
    {
        if (File.Exists(project))
        {
            return Path.GetFullPath(project);
        }

        if (!Directory.Exists(project))
        {
            throw new ArgumentException($"No gameplay project at {project}.");
        }

        var found = Directory.GetFiles(project, "*.csproj");
        return found.Length == 1
            ? Path.GetFullPath(found[0])
            : throw new ArgumentException($"{project} holds {found.Length} project files; name the one to build with --project.");
    }

    // Imported after the project's own properties and before the build derives its output names from
    // AssemblyName; the condition keeps referenced projects under their own names.
    private static string NamingTargets(string projectFile, string assemblyName) => $"""
        <Project>
          <PropertyGroup Condition="'$(MSBuildProjectFullPath)' == '{Escaped(projectFile)}'">
            <AssemblyName>{Escaped(assemblyName)}</AssemblyName>
          </PropertyGroup>
        </Project>
        """;

    // MSBuild's own escapes first (a path may hold any of them), then XML's.
    private static string Escaped(string text)
    {
        var escaped = text.Replace("%", "%25", StringComparison.Ordinal);
        foreach (var c in "$@';?*")
        {
            escaped = escaped.Replace(c.ToString(), "%" + ((int)c).ToString("X2", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return SecurityElement.Escape(escaped);
    }
}
