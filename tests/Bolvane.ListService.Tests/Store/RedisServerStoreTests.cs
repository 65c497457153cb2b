/*
 * Runs the tests of ServerStoreContract against a Redis server and adds tests for what lives in
 * Redis: key names, expiry, the limit across connections and the list a store keeps in memory. The
 * tests share the fixture's server and stay apart through a key prefix made for each of them. Most
 * use the contract's Clock, which does not move by itself; those that watch Redis expire keys use
 * the system clock and real delays.
 */
using Bolvane.ListService.Store;
using Bolvane.ListService.Tests.Support;
using StackExchange.Redis;

namespace Bolvane.ListService.Tests.Store;

/// <summary>The store contract against a real redis-server, and what only a Redis store can get wrong.</summary>
[Collection(RedisCollection.Name)]
public sealed class RedisServerStoreTests(RedisServerFixture redis) : ServerStoreContract
{
    /// <summary>
    /// Made anew for each test, because xUnit builds a new instance per test while the server and
    /// its keys stay.
    /// </summary>
    private readonly string prefix = RedisServerFixture.NewPrefix();

    /// <summary>
    /// The contract's tests create their stores through this, under the same prefix and clock as
    /// the tests here.
    /// </summary>
    protected override IServerStore Create(StoreSettings settings) => Create(settings, Clock, prefix);

    private RedisServerStore Create(StoreSettings settings, TimeProvider clock, string keyPrefix) =>
        new(redis.Connection, new RedisStoreSettings { KeyPrefix = keyPrefix }, settings, clock);

    private IDatabase Db => redis.Connection.GetDatabase();

    private static StoreSettings Rules(double deadlineSeconds = 60, int recordsPerAddress = 4) => new(TimeSpan.FromSeconds(deadlineSeconds), recordsPerAddress);

    /// <summary>
    /// Redis returns scanned keys in no fixed order, so they are sorted before they are compared.
    /// </summary>
    private string[] KeysUnder(string keyPrefix) =>
        [.. redis.Connection.GetServers()[0].Keys(pattern: keyPrefix + "*").Select(k => k.ToString()).Order(StringComparer.Ordinal)];

    [SkippableFact]
    public async Task Every_key_is_under_the_prefix_and_another_prefix_is_another_list()
    {
        var store = Create(Rules(), Clock, prefix);
        var other = Create(Rules(), Clock, RedisServerFixture.NewPrefix());
        var uuid = NewUuid();

        await store.AddAsync(Record(uuid, ip: "127.0.0.5"));

        // One add writes four keys: the set of records for the address, the sorted index, the
        // record's hash and the version.
        Assert.Equal([prefix + "address:127.0.0.5", prefix + "index", prefix + "server:" + uuid, prefix + "version"], KeysUnder(prefix));
        Assert.Empty(await other.ListAsync());
        Assert.Null(await other.GetAsync(uuid));
        Assert.Equal(StoreOutcome.Unknown, await other.RemoveAsync(uuid, "127.0.0.5"));
    }

    [SkippableFact]
    public async Task A_record_expires_in_Redis_itself_at_its_deadline()
    {
        // Redis counts expiry in real time, so a clock moved by hand would drift away from it.
        var store = Create(Rules(deadlineSeconds: 1), TimeProvider.System, prefix);
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid));
        var ttl = await Db.KeyTimeToLiveAsync(prefix + "server:" + uuid);
        // A key without an expiry gives null and fails here; the upper bound shows that the hash
        // does not outlive the deadline.
        Assert.InRange(ttl!.Value, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(1));
        Assert.Single(await store.ListAsync());

        // Polled for up to 5 seconds instead of one fixed wait, so a slow machine does not fail
        // the test.
        Assert.True(await Within(TimeSpan.FromSeconds(5), async () => !await Db.KeyExistsAsync(prefix + "server:" + uuid)), "Redis kept the record's hash past its deadline");

        Assert.Null(await store.GetAsync(uuid));
        Assert.Empty(await store.ListAsync());
        // An entry of the sorted set does not expire with the hash, so the store has to take it
        // out itself, at the latest when the list is read.
        Assert.Equal(0, await Db.SortedSetLengthAsync(prefix + "index"));
        // The uuid is free again: another address may add it, which would be refused while the
        // first record stood.
        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(uuid, ip: "127.0.0.2")));
    }

    [SkippableFact]
    public async Task An_update_pushes_the_expiry_in_Redis_back_by_a_whole_deadline()
    {
        var store = Create(Rules(deadlineSeconds: 2), TimeProvider.System, prefix);
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid));
        await Task.Delay(TimeSpan.FromSeconds(1.2));

        await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.1", "x", 1, 10, ""));

        // After 1.2 of 2 seconds only about 0.8 would be left, so at least 1.5 proves that the
        // update started the deadline afresh.
        Assert.InRange((await Db.KeyTimeToLiveAsync(prefix + "server:" + uuid))!.Value, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(2));
        // Now 2.4 seconds have passed since the add, more than the first deadline, so only the
        // update can have kept the key.
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        Assert.True(await Db.KeyExistsAsync(prefix + "server:" + uuid));
        Assert.NotNull(await store.GetAsync(uuid));
    }

    [SkippableFact]
    public async Task A_hash_Redis_dropped_before_the_clock_leaves_the_list_and_frees_its_address()
    {
        var store = Create(Rules(recordsPerAddress: 2), Clock, prefix);
        var (dropped, kept) = (NewUuid(), NewUuid());
        await store.AddAsync(Record(dropped));
        await store.AddAsync(Record(kept));
        Assert.Equal(StoreOutcome.AddressFull, await store.AddAsync(Record(NewUuid())));

        // Deleting the hash stands for Redis expiring it early. Clock has not moved, so by the
        // store's own time the record would still be valid.
        await Db.KeyDeleteAsync(prefix + "server:" + dropped);

        Assert.Equal([kept], (await store.ListAsync()).Select(r => r.Uuid));
        Assert.Equal([kept], (await Db.SortedSetRangeByRankAsync(prefix + "index")).Select(v => v.ToString()));
        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(NewUuid())));
        // The address had been full with two. Two again after the new add means the dropped uuid
        // has left the set and not merely been skipped.
        Assert.Equal(2, await Db.SetLengthAsync(prefix + "address:127.0.0.1"));
    }

    [SkippableFact]
    public async Task Two_stores_on_their_own_connections_keep_the_limit_together()
    {
        // A connection of its own makes the second store act like another process, so the limit
        // can only be kept through Redis.
        using var second = ConnectionMultiplexer.Connect(redis.ConnectionString);
        var stores = new IServerStore[]
        {
            Create(Rules(recordsPerAddress: 3), Clock, prefix),
            new RedisServerStore(second, new RedisStoreSettings { KeyPrefix = prefix }, Rules(recordsPerAddress: 3), Clock),
        };

        // The 30 adds run at once, alternating between the stores by i % 2, all for one address.
        // If a store counted first and added in a separate step, two could see the same free place
        // and more than three would succeed.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(() => stores[i % 2].AddAsync(Record(NewUuid())))));

        Assert.Equal(3, outcomes.Count(o => o == StoreOutcome.Done));
        Assert.Equal(3, (await stores[1].ListAsync()).Count);
    }

    [SkippableFact]
    public async Task A_list_one_store_keeps_follows_every_write_through_another()
    {
        using var second = ConnectionMultiplexer.Connect(redis.ConnectionString);
        var reader = Create(Rules(), Clock, prefix);
        var writer = new RedisServerStore(second, new RedisStoreSettings { KeyPrefix = prefix }, Rules(), Clock);
        var (a, b) = (NewUuid(), NewUuid());
        await writer.AddAsync(Record(a));
        var first = await reader.ListAsync();
        // The same instance means that the unchanged list came from memory. After each write
        // through the other store the reader must notice and read anew.
        Assert.Same(first, await reader.ListAsync());

        await writer.UpdateAsync(new ServerUpdate(a, "127.0.0.1", "Renamed", 2, 10, ""));
        Assert.Equal("Renamed", Assert.Single(await reader.ListAsync()).Name);

        await writer.AddAsync(Record(b));
        Assert.Equal(2, (await reader.ListAsync()).Count);

        await writer.RemoveAsync(a, "127.0.0.1");
        Assert.Equal([b], (await reader.ListAsync()).Select(r => r.Uuid));

        // A refused write changes nothing, so the kept list stays.
        var kept = await reader.ListAsync();
        await writer.RemoveAsync(b, "127.0.0.2");
        Assert.Same(kept, await reader.ListAsync());
    }

    [SkippableFact]
    public async Task Lists_asked_at_once_after_a_write_share_one_read()
    {
        var store = Create(Rules(), Clock, prefix);
        await store.AddAsync(Record(NewUuid()));
        // This read fills the kept list and the next add makes it out of date, so the 24 calls
        // below find a list that has to be read again.
        await store.ListAsync();
        await store.AddAsync(Record(NewUuid()));

        var lists = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => store.ListAsync())));

        Assert.Equal(2, lists[0].Count);
        // One shared instance shows that the callers waited for the same read instead of each
        // building a list.
        Assert.All(lists, list => Assert.Same(lists[0], list));
    }

    private static async Task<bool> Within(TimeSpan limit, Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        // Asked once more after the limit, so a condition that came true during the last delay
        // still counts.
        return await condition();
    }
}
