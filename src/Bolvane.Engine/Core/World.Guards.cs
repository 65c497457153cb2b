namespace Bolvane.Engine.Core;

// What the frame does with an exception: log it (a line a second per component or hook at most), and turn
// off a component whose every update throws, so that one broken piece neither floods the log nor stops the frame.
public sealed partial class World
{
    /// <summary>Seconds between two lines for the same faulting component or frame hook.</summary>
    public const double FaultLogInterval = 1;

    /// <summary>A component is disabled once this many calls of one repeating phase in a row have thrown...</summary>
    public const int FaultDisableStreak = 30;

    /// <summary>...over at least this many seconds of world time.</summary>
    public const double FaultDisableSeconds = 2;

    private readonly Dictionary<string, FaultRecord> hookFaults = new(StringComparer.Ordinal);

    /// <summary>
    /// Logs an exception out of a component's phase, held back when its last line is less than a second old.
    /// A repeating phase (an update) that keeps throwing disables the component.
    /// </summary>
    internal void Fault(Component c, string phase, string line, Exception ex, bool repeating)
    {
        var f = c.Faults ??= new FaultRecord();
        if (!string.Equals(f.Phase, phase, StringComparison.Ordinal)) f.Streak = 0;
        f.Phase = phase;
        Report(f, line, ex);
        if (!repeating || f.Streak < FaultDisableStreak || TimeAsDouble - f.StreakSince < FaultDisableSeconds || !c.Enabled) return;
        Log.Error($"World::Guard: {c.GetType().Name} on '{c.Name}' threw in {phase} {f.Streak} times in a row over {TimeAsDouble - f.StreakSince:0.#} s: disabled");
        f.Streak = 0;
        c.Enabled = false;
    }

    /// <summary>A phase returned normally: its run of exceptions, if any, is over.</summary>
    internal static void Recovered(Component c, string phase)
    {
        if (c.Faults is { Streak: > 0 } f && string.Equals(f.Phase, phase, StringComparison.Ordinal)) f.Streak = 0;
    }

    /// <summary>Runs every handler of a frame hook on its own, so that one that throws does not keep the others from running.</summary>
    private void Guard(string where, Action? hook)
    {
        if (hook is null) return;
        if (hook.HasSingleTarget)
        {
            Run(where, hook);
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(hook)) Run(where, handler);
    }

    /// <summary>Runs one of the frame's own phases; one that throws is logged and the frame goes on to the next.</summary>
    private void Guard(string where, Action<World> phase)
    {
        try
        {
            phase(this);
        }
        catch (Exception ex)
        {
            if (!hookFaults.TryGetValue(where, out var f)) hookFaults[where] = f = new FaultRecord();
            Report(f, where, ex);
        }
    }

    private void Run(string where, Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            var key = where + " " + handler.Method.DeclaringType?.Name + "." + handler.Method.Name;
            if (!hookFaults.TryGetValue(key, out var f)) hookFaults[key] = f = new FaultRecord();
            Report(f, where, ex);
        }
    }

    private void Report(FaultRecord f, string line, Exception ex)
    {
        var now = TimeAsDouble;
        if (f.Streak == 0) f.StreakSince = now;
        f.Streak++;
        // A clock that went back (a new world time) does not silence a fault.
        if (now - f.LoggedAt < FaultLogInterval && now >= f.LoggedAt)
        {
            f.HeldBack++;
            return;
        }
        Log.Error(f.HeldBack == 0 ? $"{line}: {ex}" : $"{line}: {f.HeldBack} more held back since the last line; now: {ex}");
        f.LoggedAt = now;
        f.HeldBack = 0;
    }
}
