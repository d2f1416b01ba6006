using System.Runtime.ExceptionServices;

namespace Zavo.Release.Building;

/// <summary>Runs independent file work (hashing, copying, checking) on several cores, failing as the work itself fails.</summary>
public static class SideBySide
{
    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> − 1; the first failure is rethrown as it was raised, not wrapped.</summary>
    public static void For(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        try
        {
            Parallel.For(0, count, body);
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
        {
            ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
            throw;
        }
    }
}
