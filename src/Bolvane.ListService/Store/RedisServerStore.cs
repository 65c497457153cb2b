using System.Globalization;
using StackExchange.Redis;

namespace Bolvane.ListService.Store;

/// <summary>
/// The store of several instances of the service: the records live in Redis (see <see cref="RedisKeys"/>),
/// every write is one script run inside Redis, and a record's hash expires by Redis's own clock at its
/// deadline. Whether a record is live is still decided by this store's clock, so a record never
/// outlives its deadline here when Redis's clock lags.
/// <para>
/// Reading the whole list out of Redis costs milliseconds, so the last list read is kept, with the
/// list's version at that read, until a write from any instance changes the version or the clock
/// reaches the first deadline in it: asking again costs one GET. A hash that Redis drops before its
/// deadline without a write (memory eviction) may so stay listed until the next write.
/// </para>
/// </summary>
public sealed partial class RedisServerStore : IServerStore, IAsyncDisposable, IDisposable
{
    private static readonly RedisValue[] RecordFields = ["ip", "name", "port", "players", "capacity", "extras", "updated"];

    private readonly IConnectionMultiplexer redis;
    private readonly bool ownsConnection;
    private readonly RedisKeys keys;
    private readonly StoreSettings settings;
    private readonly TimeProvider clock;
    private readonly long expiryMs;
    private readonly Lock listGate = new();
    private RedisListRead? kept;
    private Task<RedisListRead>? reading;

    /// <summary>A store on a connection someone else owns and closes.</summary>
    public RedisServerStore(IConnectionMultiplexer redis, RedisStoreSettings redisSettings, StoreSettings settings, TimeProvider clock)
        : this(redis, false, redisSettings, settings, clock)
    {
    }

    private RedisServerStore(IConnectionMultiplexer redis, bool ownsConnection, RedisStoreSettings redisSettings, StoreSettings settings, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(redis);
        ArgumentNullException.ThrowIfNull(redisSettings);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        settings.Check();
        this.redis = redis;
        this.ownsConnection = ownsConnection;
        keys = new RedisKeys(redisSettings.KeyPrefix ?? "");
        this.settings = settings;
        this.clock = clock;
        expiryMs = RedisClock.ExpiryMilliseconds(settings.Deadline);
    }

    /// <summary>
    /// Opens its own connection from <paramref name="connectionString"/> (StackExchange.Redis's form,
    /// e.g. "127.0.0.1:6379,password=..."). A Redis that does not answer yet does not stop the service:
    /// the connection keeps trying, requests meanwhile fail, and /health says so. A string that cannot be
    /// read throws <see cref="ArgumentException"/>.
    /// </summary>
    public static RedisServerStore Connect(string connectionString, RedisStoreSettings redisSettings, StoreSettings settings, TimeProvider clock, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        ArgumentNullException.ThrowIfNull(redisSettings);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        // Checked before a connection is opened that nothing would close.
        settings.Check();
        var options = ConfigurationOptions.Parse(connectionString);
        options.AbortOnConnectFail = false;
        // A request while Redis is away fails at once (503) instead of queueing for it.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        var where = string.Join(", ", options.EndPoints.Select(e => e.ToString()));
        var redis = ConnectionMultiplexer.Connect(options);
        if (redis.IsConnected) Connected(log, where, redisSettings.KeyPrefix);
        else NotAnswering(log, where);
        return new RedisServerStore(redis, true, redisSettings, settings, clock);
    }

    public async Task<StoreOutcome> AddAsync(ServerRecord record, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        var now = clock.GetUtcNow();
        var cutoff = now - settings.Deadline;
        return await RunAsync(RedisScripts.Add, [keys.Record(record.Uuid), keys.Address(record.Ip), keys.Index, keys.Version],
        [
            record.Uuid, record.Ip, record.Name, record.Port, record.Players, record.Capacity, record.Extras,
            RedisClock.Ticks(now), RedisClock.Ticks(cutoff), RedisClock.Milliseconds(cutoff), RedisClock.Milliseconds(now),
            expiryMs, settings.RecordsPerAddress, keys.RecordPrefix, NewVersion(),
        ], cancel);
    }

    public async Task<StoreOutcome> UpdateAsync(ServerUpdate update, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(update);
        var now = clock.GetUtcNow();
        return await RunAsync(RedisScripts.Update, [keys.Record(update.Uuid), keys.Address(update.Ip), keys.Index, keys.Version],
        [
            update.Uuid, update.Ip, update.Name, update.Players, update.Capacity, update.Extras,
            RedisClock.Ticks(now), RedisClock.Ticks(now - settings.Deadline), RedisClock.Milliseconds(now), expiryMs, NewVersion(),
        ], cancel);
    }

    public async Task<StoreOutcome> RemoveAsync(string uuid, string ip, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(uuid);
        ArgumentNullException.ThrowIfNull(ip);
        var cutoff = clock.GetUtcNow() - settings.Deadline;
        return await RunAsync(RedisScripts.Remove, [keys.Record(uuid), keys.Address(ip), keys.Index, keys.Version], [uuid, ip, RedisClock.Ticks(cutoff), NewVersion()], cancel);
    }

    public async Task<IReadOnlyList<ServerRecord>> ListAsync(CancellationToken cancel = default)
    {
        var version = await redis.GetDatabase().StringGetAsync(keys.Version).WaitAsync(cancel);
        var seen = version.IsNull ? "" : (string)version!;
        var now = clock.GetUtcNow();
        Task<RedisListRead> read;
        lock (listGate)
        {
            if (kept is { } last && last.Holds(seen, now)) return last.Records;
            // Requests that find the kept list out of date share one read.
            read = reading ??= ReadListAsync(shared: true);
        }
        var got = await read.WaitAsync(cancel);
        if (got.Holds(seen, now)) return got.Records;
        // The shared read began before what this request saw: read again for it alone.
        return (await ReadListAsync(shared: false).WaitAsync(cancel)).Records;
    }

    public async Task<ServerRecord?> GetAsync(string uuid, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(uuid);
        var cutoff = clock.GetUtcNow() - settings.Deadline;
        var held = await redis.GetDatabase().HashGetAsync(keys.Record(uuid), RecordFields).WaitAsync(cancel);
        if (held[0].IsNull || held[6].IsNull) return null;
        var record = Read([uuid, .. held]);
        return record.LastUpdate <= cutoff ? null : record;
    }

    public async Task<bool> IsReachableAsync(CancellationToken cancel = default)
    {
        try
        {
            await redis.GetDatabase().PingAsync().WaitAsync(cancel);
            return true;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (ownsConnection) redis.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (ownsConnection) await redis.DisposeAsync();
    }

    private async Task<StoreOutcome> RunAsync(string script, RedisKey[] scriptKeys, RedisValue[] values, CancellationToken cancel)
    {
        var answer = await redis.GetDatabase().ScriptEvaluateAsync(script, scriptKeys, values).WaitAsync(cancel);
        return (int)answer switch
        {
            0 => StoreOutcome.Done,
            1 => StoreOutcome.Unknown,
            2 => StoreOutcome.OtherAddress,
            3 => StoreOutcome.AddressFull,
            var other => throw new InvalidOperationException($"the Redis store's script answered {other}"),
        };
    }

    /// <summary>Every live record and the list's version, read in one script run; kept as the last list.</summary>
    private async Task<RedisListRead> ReadListAsync(bool shared)
    {
        // Started under the gate: it must not end (and clear the shared read) before it is in place.
        await Task.Yield();
        try
        {
            var cutoff = clock.GetUtcNow() - settings.Deadline;
            var answer = await redis.GetDatabase()
                .ScriptEvaluateAsync(RedisScripts.List, [keys.Index, keys.Version], [RedisClock.Ticks(cutoff), RedisClock.Milliseconds(cutoff), keys.RecordPrefix]);
            var fields = (RedisValue[])answer!;
            var records = new ServerRecord[(fields.Length - 1) / 8];
            for (var i = 0; i < records.Length; i++) records[i] = Read(fields.AsSpan(1 + (i * 8), 8));
            var read = new RedisListRead((string)fields[0]!, records, records.Length == 0 ? DateTimeOffset.MaxValue : records.Min(r => r.LastUpdate) + settings.Deadline);
            lock (listGate) kept = read;
            return read;
        }
        finally
        {
            if (shared)
            {
                lock (listGate) reading = null;
            }
        }
    }

    /// <summary>A token no other write uses, for the list's version.</summary>
    private static string NewVersion() => Guid.NewGuid().ToString("N");

    /// <summary>A record from uuid, ip, name, port, players, capacity, extras, updated.</summary>
    private static ServerRecord Read(ReadOnlySpan<RedisValue> f) =>
        new((string)f[0]!, (string)f[1]!, (string)f[2]!, Number(f[3]), Number(f[4]), Number(f[5]), (string)f[6]!, RedisClock.FromTicks((string)f[7]!));

    private static int Number(RedisValue value) => int.Parse((string)value!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    [LoggerMessage(Level = LogLevel.Information, Message = "RedisServerStore::Connect: records are kept in Redis at {Where} under '{Prefix}'")]
    private static partial void Connected(ILogger log, string where, string? prefix);

    [LoggerMessage(Level = LogLevel.Warning, Message = "RedisServerStore::Connect: Redis at {Where} does not answer yet; requests fail and /health answers 503 until it does")]
    private static partial void NotAnswering(ILogger log, string where);
}
