using Zavo.Engine.Async;
using Zavo.Engine.Core;

namespace Zavo.Engine.Tests.Bundles;

/// <summary>Runs a world's frames until an operation is done.</summary>
internal static class OperationWait
{
    // Frames spin without pause here, so the bound is time: a busy machine may starve the reading worker.
    public static void RunUntilDone(this World world, AsyncOperation operation)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!world.RunUntil(() => operation.IsDone, 1000))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the operation never finished");
            Thread.Sleep(1);
        }
    }
}
