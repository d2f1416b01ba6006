using System.Collections;
using System.Runtime.ExceptionServices;
using Zavo.Engine.Async;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Install;

/// <summary>
/// A step-wise routine that can run beside another one's steps, so that two transfers are under way at once: it takes
/// a step each time the other does (once the wait it handed back last is over), and keeps its failure, which
/// <see cref="Finish"/> raises where the caller's order puts it. Run by <see cref="Finish"/> alone, it is an ordinary
/// nested routine. Disposing it ends what is still running.
/// </summary>
internal sealed class HotSideRoutine(Func<IEnumerator> start, Func<Exception> cycleFailure) : IDisposable
{
    private HotRoutineFlattener? _steps;
    private object? _wait;
    private bool _started;
    private bool _ended;
    private Exception? _failure;

    /// <summary>
    /// Runs <paramref name="main"/> to its end, taking a step of this routine after each of its steps (the first one
    /// after <paramref name="main"/>'s first); the values handed back are <paramref name="main"/>'s.
    /// </summary>
    public IEnumerator Beside(IEnumerator main)
    {
        using var steps = new HotRoutineFlattener(main, cycleFailure);
        while (true)
        {
            var more = steps.MoveNext();
            Step();
            if (!more)
            {
                yield break;
            }

            yield return steps.Current;
        }
    }

    /// <summary>The routine ended (by its last step, a failure or disposal).</summary>
    public bool Ended => _ended;

    /// <summary>The rest of this routine as a routine of its own: its remaining steps, then its failure raised, if any.</summary>
    public IEnumerator Finish()
    {
        Start();
        if (!_ended && _wait is IEngineWait { IsDone: false } wait)
        {
            yield return wait;
        }

        while (!_ended)
        {
            Step();
            if (!_ended)
            {
                yield return _wait;
            }
        }

        if (_failure is { } failure)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    public void Dispose()
    {
        _ended = true;
        try
        {
            _steps?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A transfer given up is cleaned up as far as it goes: its failure must not stand in for the one that
            // ended the caller, and its files lie in a scratch folder that goes with the caller's run.
        }
    }

    // The routine is made on its first step; a failure while making it is its failure.
    private void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        try
        {
            _steps = new HotRoutineFlattener(start(), cycleFailure);
        }
        catch (Exception e)
        {
            _failure = e;
            _ended = true;
        }
    }

    /// <summary>Takes one step, unless the wait handed back last is not over yet or the routine ended.</summary>
    public void Step()
    {
        Start();
        if (_ended || _wait is IEngineWait { IsDone: false })
        {
            return;
        }

        try
        {
            if (_steps!.MoveNext())
            {
                _wait = _steps.Current;
                return;
            }
        }
        catch (Exception e)
        {
            _failure = e;
        }

        _ended = true;
        _wait = null;
    }
}
