namespace Zavo.Integration.Tests.Reliability;

/// <summary>Whether "./zavo test --long" asked for the big loops and the slow faults ("ZAVO_LONG_TESTS=1").</summary>
internal static class LongRun
{
    public static bool Enabled { get; } = string.Equals(Environment.GetEnvironmentVariable("ZAVO_LONG_TESTS"), "1", StringComparison.Ordinal);

    /// <summary><paramref name="normal"/> in the default run, <paramref name="longRun"/> under "--long".</summary>
    public static int Count(int normal, int longRun) => Enabled ? longRun : normal;
}
