using System.Collections;
using Zavo.Engine.Async;

namespace Zavo.Engine.Core;

/// <summary>
/// A step-wise routine running on a component. A step's value decides what happens next: none waits
/// one frame, an <see cref="IEngineWait"/> waits until it is done, an <see cref="IEnumerator"/> runs
/// nested to its end first (depth first, without losing a frame when it ends). Being a wait itself,
/// a routine can be handed back by another routine to wait for it.
/// </summary>
public sealed class Routine : IEngineWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private IEngineWait? _wait;
    private bool _stepping;
    private bool _stopRequested;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that runs the routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ended, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <inheritdoc />
    public bool IsDone => !IsRunning;

    /// <summary>The frame in which the routine last stepped; a waiting routine steps at most once per frame.</summary>
    internal long LastStepFrame { get; private set; } = -1;

    /// <summary>
    /// Advances the routine as far as it goes this frame. Returns normally when it waits again or
    /// ended; a failure raised by its code ends it (after its clean-up) and is passed on.
    /// </summary>
    internal void Step(long frame)
    {
        if (!IsRunning)
        {
            return;
        }

        if (_wait is { IsDone: false })
        {
            return;
        }

        _wait = null;
        LastStepFrame = frame;
        _stepping = true;
        try
        {
            while (IsRunning && !_stopRequested)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    (top as IDisposable)?.Dispose();
                    if (_stack.Count == 0)
                    {
                        End();
                        return;
                    }

                    continue;
                }

                if (_stopRequested)
                {
                    break;
                }

                if (!Accept(top.Current))
                {
                    return;
                }
            }
        }
        catch (Exception failure)
        {
            // The routine's own failure: run the clean-up of what is still on the stack, then let the world report it.
            _stepping = false;
            try
            {
                Stop();
            }
            catch (Exception cleanup)
            {
                throw new AggregateException(failure, cleanup);
            }

            throw;
        }
        finally
        {
            _stepping = false;
        }

        if (_stopRequested)
        {
            Stop();
        }
    }

    /// <summary>Ends the routine at once, disposing every level from the innermost out (their <c>finally</c> blocks run).</summary>
    internal void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        if (_stepping)
        {
            // Disposing an iterator from inside its own MoveNext does nothing; finish once it hands back control.
            _stopRequested = true;
            return;
        }

        End();
        List<Exception>? failures = null;
        while (_stack.Count > 0)
        {
            try
            {
                (_stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                (failures ??= []).Add(ex);
            }
        }

        if (failures != null)
        {
            throw failures.Count == 1 ? failures[0] : new AggregateException(failures);
        }
    }

    /// <summary>Takes a step's value; true when the routine goes on within this frame.</summary>
    private bool Accept(object? value)
    {
        switch (value)
        {
            case null:
                return false;
            case IEnumerator nested:
                if (_stack.Contains(nested))
                {
                    throw new InvalidOperationException("A routine handed back a routine that is already running.");
                }

                _stack.Push(nested);
                return true;
            case IEngineWait wait:
                if (ReferenceEquals(wait, this))
                {
                    throw new InvalidOperationException("A routine cannot wait for itself.");
                }

                if (wait.IsDone)
                {
                    return true;
                }

                _wait = wait;
                return false;
            default:
                throw new InvalidOperationException(
                    $"A routine handed back a {value.GetType().FullName}; only none, an engine wait or a nested routine are steps.");
        }
    }

    private void End()
    {
        IsRunning = false;
        _wait = null;
        Owner.RoutineEnded(this);
    }
}
