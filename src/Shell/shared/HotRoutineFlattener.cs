using System.Collections;
using System.Runtime.ExceptionServices;

namespace Zavo.Shell.Shared;

/// <summary>
/// Runs a step-wise routine together with the routines its steps hand back, depth first, so that its
/// own steps only ever carry plain wait values (none, or an engine wait object). Ended routines are
/// disposed as they are left; finishing (at the end, on a failure or on disposal) disposes every routine
/// still running, innermost first.
/// </summary>
public sealed class HotRoutineFlattener : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Func<Exception>? _cycleFailure;
    private readonly Action? _finishing;
    private bool _finished;

    /// <summary>
    /// Flattens <paramref name="root"/>. With a <paramref name="cycleFailure"/>, a step that hands back a
    /// routine already being run (itself or one further down) raises an integrity failure with that text;
    /// without one, such a routine is simply run again. <paramref name="finishing"/> runs first when finishing.
    /// </summary>
    public HotRoutineFlattener(IEnumerator root, string? cycleFailure = null, Action? finishing = null)
        : this(root, cycleFailure is null ? null : () => new InvalidDataException(cycleFailure), finishing)
    {
    }

    /// <summary>Flattens <paramref name="root"/>; a step that hands back a routine already being run raises the failure <paramref name="cycleFailure"/> makes.</summary>
    public HotRoutineFlattener(IEnumerator root, Func<Exception>? cycleFailure, Action? finishing = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        _stack.Push(root);
        _cycleFailure = cycleFailure;
        _finishing = finishing;
    }

    /// <summary>The plain value of the current step.</summary>
    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished)
        {
            return false;
        }

        try
        {
            if (Advance())
            {
                return true;
            }
        }
        catch
        {
            // The routine's own failure is what the driver must see; disposal failures give way to it.
            Finish(raise: false);
            throw;
        }

        Current = null;
        Finish(raise: true);
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Finishes early; a failure of a routine's disposal is raised once all were disposed.</summary>
    public void Dispose() => Finish(raise: true);

    private bool Advance()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }

            var value = top.Current;
            if (value is IEnumerator nested)
            {
                if (_cycleFailure != null && _stack.Any(running => ReferenceEquals(running, nested)))
                {
                    throw _cycleFailure();
                }

                _stack.Push(nested);
                continue;
            }

            Current = value;
            return true;
        }

        return false;
    }

    private void Finish(bool raise)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _finishing?.Invoke();
        Exception? first = null;
        while (_stack.Count > 0)
        {
            try
            {
                (_stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                // Every routine gets its clean-up; the first failure is raised after the last one.
                first ??= e;
            }
        }

        if (raise && first != null)
        {
            ExceptionDispatchInfo.Throw(first);
        }
    }
}
