namespace Bolvane.ListService.Store;

/// <summary>
/// The Lua scripts of the Redis store. Each runs whole inside Redis, so every write is atomic across
/// instances. Times come from the caller's clock: "cutoff" is now less the deadline, and a record whose
/// last update is at or before it is gone, whether or not Redis has expired its hash yet.
/// Answers of the writes: 0 done, 1 unknown, 2 other address, 3 address full. A write that is done sets
/// the list's version to a token of the caller's, so that an instance may keep a list it read until the
/// version changes.
/// </summary>
internal static class RedisScripts
{
    private const string Common = """
        local function at_or_before(a, b)
          local ah, bh = tonumber(string.sub(a, 1, 10)), tonumber(string.sub(b, 1, 10))
          if ah ~= bh then return ah < bh end
          return tonumber(string.sub(a, 11)) <= tonumber(string.sub(b, 11))
        end
        local function live_ip(key, cutoff)
          local held = redis.call('HMGET', key, 'ip', 'updated')
          if not held[1] or not held[2] or at_or_before(held[2], cutoff) then return false end
          return held[1]
        end

        """;

    /// <summary>
    /// KEYS: record, address set, index, version. ARGV: uuid, ip, name, port, players, capacity, extras,
    /// now (ticks), cutoff (ticks), cutoff (ms), now (ms), expiry (ms), records per address, record prefix,
    /// version token.
    /// </summary>
    public const string Add = Common + """
        local held = live_ip(KEYS[1], ARGV[9])
        if held then
          if held ~= ARGV[2] then return 2 end
        else
          local count = 0
          for _, uuid in ipairs(redis.call('SMEMBERS', KEYS[2])) do
            if live_ip(ARGV[14] .. uuid, ARGV[9]) == ARGV[2] then
              count = count + 1
            else
              redis.call('SREM', KEYS[2], uuid)
            end
          end
          if count >= tonumber(ARGV[13]) then return 3 end
        end
        redis.call('HSET', KEYS[1], 'ip', ARGV[2], 'name', ARGV[3], 'port', ARGV[4], 'players', ARGV[5],
          'capacity', ARGV[6], 'extras', ARGV[7], 'updated', ARGV[8])
        redis.call('PEXPIRE', KEYS[1], ARGV[12])
        redis.call('SADD', KEYS[2], ARGV[1])
        redis.call('PEXPIRE', KEYS[2], ARGV[12])
        redis.call('ZADD', KEYS[3], ARGV[11], ARGV[1])
        redis.call('ZREMRANGEBYSCORE', KEYS[3], '-inf', '(' .. ARGV[10])
        redis.call('SET', KEYS[4], ARGV[15])
        return 0
        """;

    /// <summary>
    /// KEYS: record, address set, index, version. ARGV: uuid, ip, name, players, capacity, extras, now (ticks),
    /// cutoff (ticks), now (ms), expiry (ms), version token.
    /// </summary>
    public const string Update = Common + """
        local held = live_ip(KEYS[1], ARGV[8])
        if not held then return 1 end
        if held ~= ARGV[2] then return 2 end
        redis.call('HSET', KEYS[1], 'name', ARGV[3], 'players', ARGV[4], 'capacity', ARGV[5], 'extras', ARGV[6],
          'updated', ARGV[7])
        redis.call('PEXPIRE', KEYS[1], ARGV[10])
        redis.call('SADD', KEYS[2], ARGV[1])
        redis.call('PEXPIRE', KEYS[2], ARGV[10])
        redis.call('ZADD', KEYS[3], ARGV[9], ARGV[1])
        redis.call('SET', KEYS[4], ARGV[11])
        return 0
        """;

    /// <summary>KEYS: record, address set, index, version. ARGV: uuid, ip, cutoff (ticks), version token.</summary>
    public const string Remove = Common + """
        local held = live_ip(KEYS[1], ARGV[3])
        if not held then return 1 end
        if held ~= ARGV[2] then return 2 end
        redis.call('DEL', KEYS[1])
        redis.call('SREM', KEYS[2], ARGV[1])
        redis.call('ZREM', KEYS[3], ARGV[1])
        redis.call('SET', KEYS[4], ARGV[4])
        return 0
        """;

    /// <summary>
    /// KEYS: index, version. ARGV: cutoff (ticks), cutoff (ms), record prefix. Drops the index entries of
    /// gone records on the way; answers the version (empty before any write), then uuid, ip, name, port,
    /// players, capacity, extras, updated per live record.
    /// </summary>
    public const string List = Common + """
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', '(' .. ARGV[2])
        local out = { redis.call('GET', KEYS[2]) or '' }
        for _, uuid in ipairs(redis.call('ZRANGE', KEYS[1], 0, -1)) do
          local r = redis.call('HMGET', ARGV[3] .. uuid, 'ip', 'name', 'port', 'players', 'capacity', 'extras', 'updated')
          if r[1] and r[7] and not at_or_before(r[7], ARGV[1]) then
            out[#out + 1] = uuid
            for i = 1, 7 do out[#out + 1] = r[i] end
          else
            redis.call('ZREM', KEYS[1], uuid)
          end
        end
        return out
        """;
}
