namespace Bolvane.Net;

/// <summary>
/// When a refusal may be logged: once a second per kind, so a flood of refused messages costs one line a
/// second instead of one per message. A clock that went back (a new map's time) does not silence a kind.
/// </summary>
public sealed class RefusalLog
{
    /// <summary>Seconds between two lines of the same kind.</summary>
    public const double Interval = 1;

    /// <summary>Kinds kept at most; past that the memory starts over, which only lets a line through early.</summary>
    private const int MaxKinds = 256;

    private readonly Dictionary<string, double> last = new(StringComparer.Ordinal);

    /// <summary>True when the kind has not been logged in the last second (and counts this one as logged).</summary>
    public bool Due(string kind, double now)
    {
        if (last.TryGetValue(kind, out var at) && now - at < Interval && now >= at) return false;
        if (last.Count >= MaxKinds && !last.ContainsKey(kind)) last.Clear();
        last[kind] = now;
        return true;
    }
}
