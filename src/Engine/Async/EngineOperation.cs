namespace Zavo.Engine.Async;

/// <summary>An operation the engine finishes itself, for work without a result of its own (a scene unload).</summary>
public sealed class EngineOperation : AsyncOperation
{
    internal void Complete() => Finish();

    internal void Complete(Exception error) => Fail(error);
}
