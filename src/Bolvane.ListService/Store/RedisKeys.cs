using StackExchange.Redis;

namespace Bolvane.ListService.Store;

/// <summary>
/// The keys of one list in Redis: a hash per record ("server:" and its uuid) that expires at its
/// deadline, a set of uuids per address ("address:" and the address) for the per-address limit, and
/// a sorted set of all uuids scored by last update ("index") for the list, and the list's version
/// ("version"), which every write changes.
/// </summary>
internal sealed class RedisKeys(string prefix)
{
    public string RecordPrefix { get; } = prefix + "server:";

    public RedisKey Index { get; } = prefix + "index";

    public RedisKey Version { get; } = prefix + "version";

    public RedisKey Record(string uuid) => RecordPrefix + uuid;

    public RedisKey Address(string ip) => prefix + "address:" + ip;
}
