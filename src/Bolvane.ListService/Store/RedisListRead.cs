namespace Bolvane.ListService.Store;

/// <summary>A list read out of Redis: its records, the list's version at the read, and when the first of them is gone.</summary>
internal sealed record RedisListRead(string Version, ServerRecord[] Records, DateTimeOffset GoneAt)
{
    /// <summary>True when this is still the list for a request that saw <paramref name="version"/> at <paramref name="now"/>.</summary>
    public bool Holds(string version, DateTimeOffset now) => Version == version && now < GoneAt;
}
