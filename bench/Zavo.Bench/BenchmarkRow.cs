namespace Zavo.Bench;

/// <summary>One line of the closing table: a measured figure against its reference, and their ratio with the target it should meet.</summary>
public sealed record BenchmarkRow(string Benchmark, string Figure, string Reference, double Ratio, string Target);
