using System.Collections;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Routines;

/// <summary>
/// A timed routine: an iterator resumed once a frame on the main loop. Yield <c>null</c> to wait a frame,
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, or another iterator or routine to wait for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt;
    private Func<bool>? until;
    private Routine? waitingFor;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal long LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    /// <summary>Runs the routine up to its next wait, if its wait is over.</summary>
    internal void Step(World world)
    {
        if (!IsRunning) return;
        if (waitingFor is { IsRunning: true }) return;
        waitingFor = null;
        if (world.TimeAsDouble < resumeAt) return;
        if (until is not null)
        {
            if (!until()) return;
            until = null;
        }

        LastStepFrame = world.FrameCount;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    resumeAt = world.TimeAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    until = w.Condition;
                    return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    waitingFor = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        if (stack.Count == 0) IsRunning = false;
    }
}
