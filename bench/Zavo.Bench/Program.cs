namespace Zavo.Bench;

/// <summary>Runs all benchmarks, or the named ones, and ends with one table of their figures.</summary>
public static class Program
{
    // Every benchmark class in this assembly takes part, in name order, so adding one is adding its file.
    private static readonly IBenchmark[] Registry = [.. typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
        .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)];

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args is [FirstFrameFloor.Argument])
        {
            return FirstFrameFloor.Run();
        }

        var unknown = args.Where(name => !Registry.Any(b => b.Name == name)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown));
            Console.Error.WriteLine("usage: zavo-bench [name ...]");
            foreach (var benchmark in Registry)
            {
                Console.Error.WriteLine("  " + benchmark.Name.PadRight(16) + benchmark.Description);
            }

            return 2;
        }

        var selected = args.Length == 0 ? Registry : Registry.Where(b => args.Contains(b.Name)).ToArray();
        var rows = new List<BenchmarkRow>();
        foreach (var benchmark in selected)
        {
            Console.WriteLine("== " + benchmark.Name + ": " + benchmark.Description);
            rows.AddRange(benchmark.Run());
            Console.WriteLine();
        }

        BenchmarkTable.Write(Console.Out, rows);
        return 0;
    }
}
