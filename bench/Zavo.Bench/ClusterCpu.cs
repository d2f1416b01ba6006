using System.Diagnostics;
using System.Globalization;

namespace Zavo.Bench;

/// <summary>
/// CPU seconds spent so far by each kind of process of a running cluster recipe (by the pid files in its state
/// folder, with their children: nginx's workers, PostgreSQL's backends) and by this benchmark itself.
/// </summary>
public sealed class ClusterCpu(string state)
{
    // /proc reports times in clock ticks of USER_HZ, 100 a second on Linux.
    private const double TicksPerSecond = 100;

    private static readonly (string Name, string Pattern)[] Kinds =
    [
        ("nginx", "nginx.pid"),
        ("zavo-server", "zavo-server-*.pid"),
        ("Redis", "redis.pid"),
        ("PostgreSQL", "postgres.pid"),
    ];

    /// <summary>CPU seconds per kind, "bench" for this process; a process that has gone counts nothing.</summary>
    public Dictionary<string, double> Read()
    {
        var seconds = new Dictionary<string, double>(StringComparer.Ordinal)
        {
            ["bench"] = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
        };
        foreach (var (name, pattern) in Kinds)
        {
            seconds[name] = Directory.EnumerateFiles(Path.Combine(state, "pids"), pattern)
                .Select(file => int.TryParse(File.ReadAllText(file).Trim(), CultureInfo.InvariantCulture, out var pid) ? pid : 0)
                .Where(pid => pid > 0)
                .Sum(pid => Ticks(pid) + Children(pid).Sum(Ticks)) / TicksPerSecond;
        }

        return seconds;
    }

    private static IEnumerable<int> Children(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/task/{pid}/children")
                .Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(child => int.Parse(child, CultureInfo.InvariantCulture))
                .ToList();
        }
        catch (IOException)
        {
            return [];
        }
    }

    // User and system time: fields 14 and 15 of /proc/PID/stat, counted after the command name's closing bracket.
    private static long Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
