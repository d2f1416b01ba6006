using System.Diagnostics;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A process started by a test, its output lines collected as they arrive; disposing kills it with its children.</summary>
internal sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly Lock _gate = new();
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];

    private ChildProcess(Process process) => _process = process;

    public bool HasExited => _process.HasExited;

    /// <summary>Standard error so far, for failure messages.</summary>
    public string Errors
    {
        get
        {
            lock (_gate)
            {
                return string.Join(Environment.NewLine, _errors);
            }
        }
    }

    public static ChildProcess Start(string fileName, params string[] arguments)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = info };
        var child = new ChildProcess(process);
        process.OutputDataReceived += (_, e) => child.Add(child._lines, e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(child._errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The first output line starting with <paramref name="prefix"/>; fails when the process ends or takes too long first.</summary>
    public string WaitForLine(string prefix)
    {
        var line = WaitForLineOrExit(prefix);
        Assert.False(line is null, $"The child ended before \"{prefix}\": {Errors}");
        return line!;
    }

    /// <summary>
    /// The first output line starting with <paramref name="prefix"/>, or null when the process ended without
    /// printing one; fails when it takes too long.
    /// </summary>
    public string? WaitForLineOrExit(string prefix)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Read whether it has ended before looking at the lines, so a line printed just before the end is seen.
            var exited = _process.HasExited;
            if (exited)
            {
                // The redirected output is read to its end only once the exit has been waited for.
                _process.WaitForExit();
            }

            lock (_gate)
            {
                var line = _lines.Find(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line is not null || exited)
                {
                    return line;
                }
            }

            Assert.True(deadline.Elapsed < StartTimeout, $"The child did not print \"{prefix}\" in time: {Errors}");
            Thread.Sleep(5);
        }
    }

    /// <summary>Kills the process with its children and gives every line it printed.</summary>
    public IReadOnlyList<string> Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        // Without a time-out this also waits until the redirected output has been read to its end.
        _process.WaitForExit();
        lock (_gate)
        {
            return [.. _lines];
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            lines.Add(line);
        }
    }
}
