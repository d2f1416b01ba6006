using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;

namespace Zavo.TestSupport;

/// <summary>
/// The cluster recipe of deploy/cluster run for a test or benchmark: PostgreSQL, Redis, three zavo-server
/// instances and nginx, all on free loopback ports with their state in a temporary folder, stopped with
/// the object.
/// </summary>
public sealed class ClusterRecipe : IDisposable
{
    private readonly string _script;
    private readonly Dictionary<string, string> _values;

    private ClusterRecipe(string script, string state, Dictionary<string, string> values)
    {
        _script = script;
        State = state;
        _values = values;
    }

    /// <summary>True when nginx, Redis and PostgreSQL are installed.</summary>
    public static bool Available =>
        NginxServer.Binary is not null && RedisServer.Binary is not null && PostgresServer.BinDirectory is not null;

    /// <summary>The state folder: keys, data, logs and pid files.</summary>
    public string State { get; }

    /// <summary>nginx's address, "https://localhost:port/".</summary>
    public Uri Url => new(_values["ZAVO_CLUSTER_URL"]);

    /// <summary>The authority the cluster's certificate is issued by.</summary>
    public X509Certificate2 Authority => X509Certificate2.CreateFromPem(File.ReadAllText(_values["ZAVO_CLUSTER_CA"]));

    /// <summary>The folder holding the android and ios release roots.</summary>
    public string Releases => _values["ZAVO_CLUSTER_RELEASES"];

    /// <summary>The 32-byte client secret the key service checks requests with.</summary>
    public byte[] ClientSecret => File.ReadAllBytes(Path.Combine(State, "keys", "client.secret"));

    /// <summary>The operator token the report page asks for, as "Authorization: Bearer" takes it.</summary>
    public string OperatorToken => File.ReadAllText(_values["ZAVO_CLUSTER_OPERATOR_TOKEN"]).Trim();

    /// <summary>The instances' addresses, "127.0.0.1:port" each.</summary>
    public IReadOnlyList<string> Instances => _values["ZAVO_CLUSTER_INSTANCES"].Trim('"').Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Starts the recipe with its state in a new temporary folder, each instance also given <paramref name="serverArguments"/>.</summary>
    /// <exception cref="InvalidOperationException">The script failed; its output is in the message.</exception>
    public static ClusterRecipe Start(string serverArguments = "")
    {
        var state = Directory.CreateTempSubdirectory("zavo-cluster-").FullName;
        var script = Path.Combine(Checkout.Root(), "deploy", "cluster", "cluster.sh");
        try
        {
            Run(script, state, "start", serverArguments: serverArguments);
        }
        catch
        {
            Run(script, state, "stop", check: false);
            Directory.Delete(state, recursive: true);
            throw;
        }

        var values = File.ReadAllLines(Path.Combine(state, "cluster.env"))
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => parts[1], StringComparer.Ordinal);
        return new ClusterRecipe(script, state, values);
    }

    /// <summary>Kills instance <paramref name="index"/> (0-based) at once, as a crash would.</summary>
    public void KillInstance(int index)
    {
        var pid = int.Parse(File.ReadAllText(Path.Combine(State, "pids", $"zavo-server-{(index + 1).ToString(CultureInfo.InvariantCulture)}.pid")).Trim(), CultureInfo.InvariantCulture);
        using var process = Process.GetProcessById(pid);
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        Run(_script, State, "stop", check: false);
        Directory.Delete(State, recursive: true);
    }

    private static void Run(string script, string state, string verb, bool check = true, string serverArguments = "")
    {
        var start = new ProcessStartInfo(script, [verb])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["ZAVO_CLUSTER_DIR"] = state;
        start.Environment["ZAVO_CLUSTER_SERVER_ARGS"] = serverArguments;
        start.Environment["ZAVO_CONFIGURATION"] = AppContext.BaseDirectory.Contains("/bin/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cluster.sh did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (check && process.ExitCode != 0)
        {
            throw new InvalidOperationException($"cluster.sh {verb} failed with {process.ExitCode}: {output.Result}{errors.Result}");
        }
    }
}
