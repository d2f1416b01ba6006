using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zavo.TestSupport;

/// <summary>
/// A server program run as a child process on a loopback port: started, waited for until the port
/// answers, stopped (politely or killed) and started again with the same arguments, as a fault test needs.
/// </summary>
public sealed class ChildService : IDisposable
{
    private readonly ProcessStartInfo _start;
    private readonly string _name;
    private readonly StringBuilder _output = new();
    private Process? _process;

    /// <param name="name">What the program is, for messages.</param>
    /// <param name="start">How to start it; output is captured.</param>
    /// <param name="port">The loopback port it listens on.</param>
    public ChildService(string name, ProcessStartInfo start, int port)
    {
        ArgumentNullException.ThrowIfNull(start);
        _name = name;
        _start = start;
        _start.UseShellExecute = false;
        _start.RedirectStandardOutput = true;
        _start.RedirectStandardError = true;
        Port = port;
    }

    public int Port { get; }

    /// <summary>True while the child runs.</summary>
    public bool Running => _process is { HasExited: false };

    /// <summary>What the child wrote so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts the child and waits until its port answers.</summary>
    /// <exception cref="InvalidOperationException">It exited or did not listen within the time.</exception>
    public void Start(TimeSpan? within = null)
    {
        if (Running)
        {
            throw new InvalidOperationException(_name + " is already running.");
        }

        _process?.Dispose();
        var process = Process.Start(_start) ?? throw new InvalidOperationException(_name + " did not start.");
        _process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitListening(process, Port, within ?? TimeSpan.FromSeconds(30), () => _name + ": " + Output);
    }

    /// <summary>Asks the child to stop with <paramref name="signal"/> (e.g. "TERM", "INT") and waits until it has.</summary>
    public void Stop(string signal = "TERM")
    {
        if (!Running)
        {
            return;
        }

        using (var kill = Process.Start("kill", ["-" + signal, _process!.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            Kill();
        }
    }

    /// <summary>Kills the child at once, as a crash would.</summary>
    public void Kill()
    {
        if (Running)
        {
            _process!.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }

    /// <summary>Waits until <paramref name="port"/> on 127.0.0.1 accepts a connection, failing early when <paramref name="process"/> exits.</summary>
    public static void WaitListening(Process process, int port, TimeSpan within, Func<string> describe)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(describe);
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"exited with {process.ExitCode}: {describe()}");
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        throw new InvalidOperationException("did not listen on port " + port.ToString(CultureInfo.InvariantCulture) + ": " + describe());
    }

    private void Append(string? line)
    {
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
