/*
 * Turns benchmark rows into text cells, measures each column over headings and rows alike, and
 * writes the padded lines to the given writer.
 */
using System.Globalization;

namespace Zavo.Bench;

/// <summary>Writes the rows of all benchmarks as one aligned text table.</summary>
public static class BenchmarkTable
{
    private static readonly string[] Headings = ["benchmark", "figure", "reference", "ratio"];

    public static void Write(TextWriter output, IReadOnlyList<BenchmarkRow> rows)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(rows);
        // Ratios below 0.001 switch to exponent form, so 0.0005 prints as 5.00e-4 rather than
        // rounding to 0.001 or 0.000.
        var cells = rows
            .Select(row => new[]
            {
                row.Benchmark,
                row.Figure,
                row.Reference,
                row.Ratio.ToString(row.Ratio >= 0.001 ? "0.000" : "0.00e+0", CultureInfo.InvariantCulture) + " (" + row.Target + ")",
            })
            .Prepend(Headings)
            .ToList();
        var widths = Enumerable.Range(0, Headings.Length).Select(column => cells.Max(line => line[column].Length)).ToArray();
        foreach (var line in cells)
        {
            // Trimming drops the padding after the last cell.
            output.WriteLine(string.Join("  ", line.Select((cell, column) => cell.PadRight(widths[column]))).TrimEnd());
        }
    }
}
