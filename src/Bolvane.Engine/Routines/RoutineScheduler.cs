/*
 * Start runs a routine's first step at once, and StepAll resumes the rest on later frames. Both go
 * through Run, which turns an exception into a stopped routine and a world fault. Stopping only
 * marks a routine; the end of StepAll drops it from the list.
 */
using System.Collections;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Routines;

/// <summary>A world's running routines, resumed once a frame in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = [];

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Error($"{owner.GetType().Name}::StartRoutine: '{owner.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        // Added before its first step, so a StopAll called from inside that step finds it.
        routines.Add(routine);
        Run(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == go) r.Stop();
    }

    internal void StepAll()
    {
        // Routines started during this pass already ran their first step.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            // A routine first stepped in frame 7, before this pass, has LastStepFrame 7 and is
            // skipped until frame 8.
            if (r.IsRunning && r.LastStepFrame != world.FrameCount) Run(r);
        }
        // Removing only after the loop keeps the indices above valid.
        routines.RemoveAll(r => !r.IsRunning);
    }

    private void Run(Routine routine)
    {
        try
        {
            routine.Step(world);
        }
        catch (Exception ex)
        {
            routine.Stop();
            world.Fault(routine.Owner, "Routine", $"{routine.Owner.GetType().Name}::Routine", ex, repeating: false);
        }
    }
}
