namespace Zavo.Bench;

/// <summary>One named measurement; it prints what it does as it goes and returns its rows for the closing table.</summary>
public interface IBenchmark
{
    /// <summary>The name by which the command line selects it.</summary>
    string Name { get; }

    /// <summary>One line on what it measures.</summary>
    string Description { get; }

    IReadOnlyList<BenchmarkRow> Run();
}
