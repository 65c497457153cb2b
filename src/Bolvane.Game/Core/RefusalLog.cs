namespace Bolvane.Game.Core;

/// <summary>
/// When a refusal may be logged: once a second per limit, so a flood of refused messages costs one line a
/// second instead of one per message. Each player holds its own.
/// </summary>
public sealed class RefusalLog
{
    /// <summary>Seconds between two lines of the same limit.</summary>
    public const float Interval = 1f;

    private readonly Dictionary<string, float> last = new(StringComparer.Ordinal);

    /// <summary>True when the limit has not been logged in the last second (and counts this one as logged).</summary>
    public bool Due(string limit, float now)
    {
        if (last.TryGetValue(limit, out var at) && now - at < Interval && now >= at) return false;
        last[limit] = now;
        return true;
    }
}
