using System.Reflection;
using Zavo.Engine.Platform;

namespace Zavo.Shell.Activation;

/// <summary>
/// The one warm-up run per release assembly in the process (compiling its code, setting up its component types; see
/// <see cref="CodeWarmUp.Prepare"/>), shared by whoever asks first: the preparation while the player has not pressed
/// Start yet, or the activation itself.
/// </summary>
internal static class HotCodeWarmUp
{
    private static readonly Lock Gate = new();

    // A loaded assembly stays for the life of the process, and so does its run.
    private static readonly Dictionary<Assembly, Task> Runs = [];

    /// <summary>The assembly's run: the one begun already, unless it was cancelled, or a new one on a worker.</summary>
    public static Task Start(Assembly assembly, CancellationToken cancel)
    {
        lock (Gate)
        {
            if (Runs.TryGetValue(assembly, out var run) && !run.IsCanceled)
            {
                return run;
            }

            run = Task.Run(() => CodeWarmUp.Prepare(assembly, cancel), cancel);
            Runs[assembly] = run;
            return run;
        }
    }
}
