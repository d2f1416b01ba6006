using System.Runtime.ExceptionServices;
using Zavo.Engine.Core;

namespace Zavo.Shell.Activation;

/// <summary>
/// Runs a blocking part of a switch (reading and hashing release files, writing and flushing the journal) on a worker
/// while the frames go on: the frame it begins in waits for it only as long as that frame's share of work lasts, and
/// later frames look at it once each, so its time lands on no frame.
/// </summary>
internal static class HotWorkerStep
{
    /// <summary>
    /// Steps of a routine that run <paramref name="work"/> to its end; its failure, unchanged, goes to
    /// <paramref name="failed"/>. Disposed early, they wait for the work to end, so none of it outlives the routine.
    /// </summary>
    public static IEnumerable<object?> Run(Action work, Action<Exception> failed)
    {
        var task = Task.Run(work);

        // A short part ends within what is left of the frame's share of work: waited for there, it costs the switch
        // no frame of its own. A long one goes on beside the frames as before.
        if (World.CurrentOrNone?.WorkShareLeft is { } left && left > TimeSpan.Zero)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(left);
        }

        try
        {
            while (!task.IsCompleted)
            {
                yield return null;
            }
        }
        finally
        {
            if (!task.IsCompleted)
            {
                ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            }
        }

        if (task.Exception is { } failure)
        {
            failed(failure.InnerException ?? failure);
        }
    }

    /// <summary>Steps of a routine that run <paramref name="work"/> to its end and then raise its failure, unchanged, as their own.</summary>
    public static IEnumerable<object?> Run(Action work)
    {
        Exception? failure = null;
        foreach (var step in Run(work, e => failure = e))
        {
            yield return step;
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }
}
