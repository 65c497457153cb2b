namespace Bolvane.ListService.Store;

/// <summary>How the Redis store names its keys: the "ListService:Redis" section of the settings.</summary>
public sealed class RedisStoreSettings
{
    public const string Section = "ListService:Redis";

    /// <summary>
    /// Put before every key the store writes, so that several lists (or tests) can share one Redis.
    /// Instances that serve one list must use the same prefix.
    /// </summary>
    public string KeyPrefix { get; set; } = "bolvane-list:";
}
