using System.Collections;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Activation;

/// <summary>The activation coordinator; this half holds the runner of a host step's nested routines.</summary>
public sealed partial class HotGameplayActivationCoordinator
{
    /// <summary>
    /// Runs a host routine and every routine it hands up, depth first, and owns them all: only the leaf
    /// items reach the coordinator, a routine that hands up itself or an ancestor is refused, and
    /// disposing it disposes every routine still running.
    /// </summary>
    internal sealed class OwnedEnumeratorStack(IEnumerator root) : IEnumerator, IDisposable
    {
        private readonly HotRoutineFlattener _stack =
            new(root, static () => new InvalidOperationException("Host iterator'ı kendisini veya atasını yield edemez."));

        public object? Current => _stack.Current;

        public bool MoveNext() => _stack.MoveNext();

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => _stack.Dispose();
    }
}
