namespace Zavo.Engine.Async;

/// <summary>Runs work on a worker thread and hands its result or failure back through a main-thread dispatcher.</summary>
internal static class Offload
{
    public static void Run<T>(MainThreadDispatcher dispatcher, Func<T> work, Action<T> done, Action<Exception> failed)
    {
        Task.Run(work).ContinueWith(
            task => dispatcher.Post(() =>
            {
                if (task.Exception != null)
                {
                    failed(task.Exception.InnerException ?? task.Exception);
                }
                else
                {
                    done(task.Result);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
