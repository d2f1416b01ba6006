using System.Collections;
using Zavo.Engine.Async;
using Zavo.Shell.Shared;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Transfer;

/// <summary>Drives a step-wise routine the way the engine does: one step per frame, waits until done, nested routines first.</summary>
internal static class RoutineDriver
{
    /// <summary>Runs <paramref name="routine"/> to its end and returns the number of steps it took.</summary>
    public static int Run(TestFrames frames, IEnumerator routine, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TestFrames.DefaultLimit);
        var steps = 0;
        using var flat = new HotRoutineFlattener(routine);
        while (flat.MoveNext())
        {
            steps++;
            var wait = flat.Current as IEngineWait;
            do
            {
                if (DateTime.UtcNow > deadline)
                {
                    throw new TimeoutException($"Routine still running after {steps} steps.");
                }

                frames.Step();
            }
            while (wait is { IsDone: false });
        }

        return steps;
    }
}
