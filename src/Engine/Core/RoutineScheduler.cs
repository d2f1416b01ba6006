namespace Zavo.Engine.Core;

/// <summary>Advances a world's routines once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _snapshot = [];

    public void Start(Routine routine)
    {
        world.Guard(routine, static r => r.Step(r.Owner.World.FrameCount));
        if (routine.IsRunning)
        {
            _running.Add(routine);
        }
    }

    /// <summary>Steps every routine that did not already step this frame (one started during the frame waits for the next).</summary>
    public void StepAll()
    {
        var frame = world.FrameCount;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var routine in _snapshot)
        {
            if (routine.IsRunning && routine.LastStepFrame < frame)
            {
                world.Guard(routine, r => r.Step(frame));
            }
        }

        _running.RemoveAll(static r => !r.IsRunning);
    }
}
