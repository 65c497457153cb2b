namespace Bolvane.Net;

/// <summary>Lets one line a second through per kind of refusal, so a flood cannot flood the log.</summary>
internal sealed class RefusalLog
{
    private readonly Dictionary<string, double> last = [];

    public bool Allow(string kind, double now)
    {
        if (last.TryGetValue(kind, out var at) && now - at < 1) return false;
        if (last.Count > 256) last.Clear();
        last[kind] = now;
        return true;
    }
}
