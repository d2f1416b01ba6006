using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Zavo.TestSupport;

/// <summary>
/// A real PostgreSQL cluster initialised in a temporary directory and run on a free loopback port, with a
/// password login whose password lives only in a private password file. As root the server runs as the
/// "postgres" user, which PostgreSQL requires. Stopped with the object.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    /// <summary>The login the tests use.</summary>
    public const string User = "zavo";

    /// <summary>The database the tests use, the one initdb makes.</summary>
    public const string Database = "postgres";

    private readonly ChildService _child;

    private PostgresServer(string directory, int port, ChildService child)
    {
        Directory = directory;
        Port = port;
        _child = child;
    }

    /// <summary>The directory of PostgreSQL's programs, or none when it is not installed.</summary>
    public static string? BinDirectory =>
        System.IO.Directory.Exists("/usr/lib/postgresql")
            ? System.IO.Directory.EnumerateDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "postgres"))).Order(StringComparer.Ordinal).LastOrDefault()
            : null;

    public string Directory { get; }

    public int Port { get; }

    /// <summary>The password file (mode 0600) that holds the login's password.</summary>
    public string PasswordFile => Path.Combine(Directory, "pgpass");

    /// <summary>The address zavo-server's --telemetry-db takes.</summary>
    public string Address => $"postgres://{User}@127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{Database}?passfile={Uri.EscapeDataString(PasswordFile)}";

    public bool Running => _child.Running;

    /// <summary>Initialises a cluster in a new temporary directory and starts it on a free port.</summary>
    public static PostgresServer Start()
    {
        var bin = BinDirectory ?? throw new InvalidOperationException("PostgreSQL is not installed.");
        var directory = System.IO.Directory.CreateTempSubdirectory("zavo-postgres-").FullName;
        var data = Path.Combine(directory, "data");
        var sockets = Path.Combine(directory, "sockets");
        System.IO.Directory.CreateDirectory(sockets);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var initialPassword = Path.Combine(directory, "initial-password");
        File.WriteAllText(initialPassword, password);
        var port = NginxServer.FreePort();
        File.WriteAllText(Path.Combine(directory, "pgpass"), $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}:*:{User}:{password}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path.Combine(directory, "pgpass"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        if (Environment.UserName == "root")
        {
            // PostgreSQL refuses to run as root: its files belong to the "postgres" user.
            Run("chown", "-R", "postgres:postgres", sockets, initialPassword);
            Run("chown", "postgres:postgres", directory);
        }

        RunAsOwner(Path.Combine(bin, "initdb"), "-D", data, "-U", User, "--auth=scram-sha-256", "--pwfile=" + initialPassword, "-E", "UTF8", "--no-instructions");
        File.Delete(initialPassword);

        var start = OwnerStart(
            Path.Combine(bin, "postgres"),
            "-D", data,
            "-p", port.ToString(CultureInfo.InvariantCulture),
            "-k", sockets,
            "-c", "listen_addresses=127.0.0.1",
            "-c", "max_connections=200");
        var server = new PostgresServer(directory, port, new ChildService("postgres", start, port));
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

    /// <summary>Stops the server with a fast shutdown (open sessions are ended).</summary>
    public void Stop() => _child.Stop("INT");

    /// <summary>Starts it again after <see cref="Stop"/>, on the same port and data.</summary>
    public void Resume() => _child.Start();

    public void Dispose()
    {
        _child.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }

    private static ProcessStartInfo OwnerStart(string program, params string[] arguments)
    {
        var asRoot = Environment.UserName == "root";
        var start = new ProcessStartInfo(asRoot ? "setpriv" : program);
        if (asRoot)
        {
            foreach (var argument in new[] { "--reuid=postgres", "--regid=postgres", "--init-groups", "--", program })
            {
                start.ArgumentList.Add(argument);
            }
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private static void RunAsOwner(string program, params string[] arguments) => Wait(OwnerStart(program, arguments));

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Wait(start);
    }

    private static void Wait(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed with {process.ExitCode}: {output.Result}{errors.Result}");
        }
    }
}
