using System.Collections;

namespace Zavo.Shell.Tests.Transfer;

/// <summary>A routine that hands back given values in order (a value may be another routine) and records its disposal.</summary>
internal sealed class ScriptedRoutine(params object?[] steps) : IEnumerator, IDisposable
{
    private int _next;

    /// <summary>Runs before the step at each index, for routines that report or fail along the way.</summary>
    public Dictionary<int, Action> Before { get; } = [];

    public Exception? DisposeFailure { get; init; }

    public bool Disposed { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (Before.TryGetValue(_next, out var action))
        {
            action();
        }

        if (_next >= steps.Length)
        {
            return false;
        }

        Current = steps[_next] is Func<object?> late ? late() : steps[_next];
        _next++;
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        Disposed = true;
        if (DisposeFailure != null)
        {
            throw DisposeFailure;
        }
    }
}
