using Zavo.Engine.Core;

namespace Zavo.Shell.Activation;

/// <summary>
/// Runs a blocking part of a switch (reading and hashing release files, writing and flushing the journal) on a worker
/// while the frames go on. The frame that starts it waits for it as long as that frame's work share lasts, so a short
/// part costs no frame of its own; a longer one lets the frame end and is looked at again in each next frame.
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
        try
        {
            while (!Ended(task))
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

    private static bool Ended(Task task)
    {
        var left = World.CurrentOrNone?.WorkShareLeft ?? TimeSpan.Zero;
        return task.IsCompleted || (left > TimeSpan.Zero && ((IAsyncResult)task).AsyncWaitHandle.WaitOne(left));
    }
}
