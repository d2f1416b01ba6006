using System.Diagnostics;
using System.Globalization;

namespace Zavo.TestSupport;

/// <summary>
/// A real Redis on a free loopback port with its files in a temporary directory: every write is in the
/// append-only file before Redis answers, so a restart keeps what was recorded; memory is capped and
/// nothing is evicted. Stopped with the object.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private static readonly string[] Candidates = ["/usr/bin/redis-server", "/usr/local/bin/redis-server"];

    private readonly ChildService _child;

    private RedisServer(string directory, int port)
    {
        Directory = directory;
        var start = new ProcessStartInfo(Binary ?? throw new InvalidOperationException("redis-server is not installed."));
        foreach (var argument in Arguments(directory, port))
        {
            start.ArgumentList.Add(argument);
        }

        _child = new ChildService("redis-server", start, port);
    }

    /// <summary>The redis-server binary, or none when Redis is not installed.</summary>
    public static string? Binary => Candidates.FirstOrDefault(File.Exists);

    public string Directory { get; }

    public int Port => _child.Port;

    /// <summary>The address zavo-server's --replay-store takes.</summary>
    public string Address => "redis://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public bool Running => _child.Running;

    /// <summary>The settings the tests and the cluster recipe run Redis with.</summary>
    public static IReadOnlyList<string> Arguments(string directory, int port) =>
    [
        "--port", port.ToString(CultureInfo.InvariantCulture),
        "--bind", "127.0.0.1",
        "--protected-mode", "yes",
        "--dir", directory,
        "--save", string.Empty,
        "--appendonly", "yes",
        "--appendfsync", "always",
        "--maxmemory", "64mb",
        "--maxmemory-policy", "noeviction",
        "--daemonize", "no",
    ];

    /// <summary>Starts Redis in <paramref name="directory"/> (created if needed) on <paramref name="port"/> (none: a free one).</summary>
    public static RedisServer Start(string directory, int? port = null)
    {
        System.IO.Directory.CreateDirectory(directory);
        var server = new RedisServer(directory, port ?? NginxServer.FreePort());
        try
        {
            server._child.Start();
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    /// <summary>Stops Redis as an operator would (it writes its files and exits).</summary>
    public void Stop() => _child.Stop("TERM");

    /// <summary>Kills Redis at once, as a crash or a power cut would.</summary>
    public void Crash() => _child.Kill();

    /// <summary>Starts it again after <see cref="Stop"/> or <see cref="Crash"/>, on the same port and files.</summary>
    public void Resume() => _child.Start();

    public void Dispose() => _child.Dispose();
}
