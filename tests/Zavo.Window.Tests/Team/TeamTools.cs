using System.Diagnostics;
using System.Reflection;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Team;

/// <summary>
/// The checkout's built zavo-publish, zavo-server and zavo, run as a team runs them from a terminal. NuGet
/// restores into <paramref name="packages"/>, so the packages this checkout's set-up packed are the ones used.
/// Programs it starts and the caller leaves running are ended when it is disposed.
/// </summary>
internal sealed class TeamTools(string packages) : IDisposable
{
    private readonly List<Process> _started = [];

    private static readonly string Configuration =
        typeof(TeamTools).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;

    public static string Publisher => Output("Publisher", "zavo-publish");

    public static string Server => Output("ReleaseServer", "zavo-server");

    /// <summary>The folder of the application's build, to copy and configure.</summary>
    public static string AppBuild => Path.GetDirectoryName(Output("App", "zavo"))!;

    /// <summary>Runs a tool to its end (within <paramref name="limit"/>) and returns what it printed; any exit but 0 fails the test.</summary>
    public string Run(TimeSpan limit, string tool, params string[] arguments)
    {
        using var process = Launch(tool, arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(tool)} {string.Join(' ', arguments)} ended with {process.ExitCode}:\n{output.Result}\n{errors.Result}");
        return output.Result;
    }

    /// <summary>Starts a tool with its output redirected; one still running when this is disposed is killed.</summary>
    public Process Start(string tool, params string[] arguments)
    {
        var process = Launch(tool, arguments);
        _started.Add(process);
        return process;
    }

    public void Dispose()
    {
        foreach (var process in _started)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }
    }

    private Process Launch(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["NUGET_PACKAGES"] = packages;
        return Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start.");
    }

    /// <summary>
    /// Starts zavo-server with <paramref name="arguments"/> and gives back the address it says it listens on,
    /// without the closing '/'.
    /// </summary>
    public string StartServer(TimeSpan limit, params string[] arguments)
    {
        var server = Start(Server, arguments);
        server.BeginErrorReadLine();
        const string Listening = "zavo-server listening on ";
        var read = Task.Run(() =>
        {
            while (server.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(Listening, StringComparison.Ordinal))
                {
                    return line[Listening.Length..].TrimEnd('/');
                }
            }

            return null;
        });
        Assert.True(read.Wait(limit) && read.Result is not null, "zavo-server did not say where it listens");
        return read.Result!;
    }

    /// <summary>Writes a new operator token, owner-only, to <paramref name="path"/> and returns it.</summary>
    public static string WriteOperatorToken(string path)
    {
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(path, token + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return token;
    }

    private static string Output(string project, string name) =>
        Path.Combine(Checkout.Root(), "src", project, "bin", Configuration, "net10.0", name);
}
