/*
 * Holds the cases a server store has to pass, run against whatever store the derived class returns
 * from Create. Each case makes a store with the 60 s deadline and a limit of records per address,
 * writes through the interface, moves time on with Pass, and then checks outcomes and what
 * GetAsync and ListAsync return. xUnit makes a new instance of the class for each case, so Clock
 * and its steps are not carried over between cases. The store has to read its time from Clock, or
 * the expected stamps and deadlines will not match; a store that needs more than the clock moved
 * overrides Pass.
 */
using Bolvane.ListService.Store;
using Microsoft.Extensions.Time.Testing;

namespace Bolvane.ListService.Tests.Store;

/// <summary>
/// The cases every <see cref="IServerStore"/> must pass; a store's test class derives from this and
/// says how to make one. Time is a fake clock that starts now, so a store that also expires records
/// by itself (in real time) is not cut short. The cases are skippable so that a store whose server is
/// not installed here can skip them from <see cref="Create(StoreSettings)"/>.
/// </summary>
public abstract class ServerStoreContract
{
    /// <summary>
    /// The times in the cases are worked out from these 60 s (59,999 and 60,000 ms, 50 s + 50 s, 30
    /// s + 30 s), so a change here means changing them too.
    /// </summary>
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    protected FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>A new, empty store with these rules on <see cref="Clock"/>.</summary>
    protected abstract IServerStore Create(StoreSettings settings);

    /// <summary>Lets <paramref name="time"/> pass for the store.</summary>
    protected virtual Task Pass(TimeSpan time)
    {
        Clock.Advance(time);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Four leaves room for the cases that add one or two records from one address; the cases about
    /// the limit pass their own number.
    /// </summary>
    private IServerStore Create(int recordsPerAddress = 4) => Create(new StoreSettings(Deadline, recordsPerAddress));

    protected static string NewUuid() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// The epoch is a time the clock never shows here, so a store that kept the sender's LastUpdate
    /// instead of stamping its own would fail the comparisons.
    /// </summary>
    protected static ServerRecord Record(string uuid, string ip = "127.0.0.1", string name = "Harbour nights", int port = 7777) =>
        new(uuid, ip, name, port, 3, 10, "eyJfdmVyc2lvbiI6IjEifQ==", DateTimeOffset.UnixEpoch);

    [SkippableFact]
    public async Task An_added_record_is_held_as_sent_and_stamped_by_the_store_clock()
    {
        var store = Create();
        var uuid = NewUuid();
        var sent = Record(uuid, ip: "::ffff:127.0.0.9");

        Assert.Equal(StoreOutcome.Done, await store.AddAsync(sent));

        var held = await store.GetAsync(uuid);
        // Records compare member by member, so this checks all fields at once. The stamp must
        // equal the clock to the tick: a store that rounded it to milliseconds would fail.
        Assert.Equal(sent with { LastUpdate = Clock.GetUtcNow() }, held);
        Assert.Equal([held!], await store.ListAsync());
    }

    [SkippableFact]
    public async Task An_add_from_the_same_address_replaces_the_record_whole()
    {
        // With a limit of 1 the second add succeeds only if the record being replaced is not
        // counted as one more.
        var store = Create(recordsPerAddress: 1);
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid, port: 7777));
        await Pass(TimeSpan.FromSeconds(5));

        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(uuid, name: "Renamed", port: 7778)));

        var held = Assert.Single(await store.ListAsync());
        Assert.Equal(("Renamed", 7778, Clock.GetUtcNow()), (held.Name, held.Port, held.LastUpdate));
    }

    [SkippableFact]
    public async Task A_uuid_held_for_one_address_cannot_be_added_updated_or_removed_from_another()
    {
        var store = Create();
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid, ip: "127.0.0.1"));
        var before = await store.GetAsync(uuid);
        // The clock moves so that a refused call which still stamped the record would make it
        // differ from the copy taken before.
        await Pass(TimeSpan.FromSeconds(1));

        Assert.Equal(StoreOutcome.OtherAddress, await store.AddAsync(Record(uuid, ip: "127.0.0.2", name: "Stolen")));
        Assert.Equal(StoreOutcome.OtherAddress, await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.2", "Stolen", 0, 0, "")));
        Assert.Equal(StoreOutcome.OtherAddress, await store.RemoveAsync(uuid, "127.0.0.2"));
        // The mapped form is another text, so another address.
        Assert.Equal(StoreOutcome.OtherAddress, await store.RemoveAsync(uuid, "::ffff:127.0.0.1"));

        Assert.Equal(before, await store.GetAsync(uuid));
    }

    [SkippableFact]
    public async Task An_update_changes_name_players_capacity_and_extras_and_keeps_port_and_address()
    {
        var store = Create();
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid, port: 7001));
        await Pass(TimeSpan.FromSeconds(30));

        Assert.Equal(StoreOutcome.Done, await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.1", "Dunes at noon", 5, 8, "e30=")));

        // The update carries no port, so 7001 can only come from the add; the stamp is that of the
        // update, 30 s later.
        Assert.Equal(new ServerRecord(uuid, "127.0.0.1", "Dunes at noon", 7001, 5, 8, "e30=", Clock.GetUtcNow()), await store.GetAsync(uuid));
    }

    [SkippableFact]
    public async Task Unknown_uuids_are_unknown_to_every_operation()
    {
        var store = Create();
        var uuid = NewUuid();

        Assert.Equal(StoreOutcome.Unknown, await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.1", "x", 0, 0, "")));
        Assert.Equal(StoreOutcome.Unknown, await store.RemoveAsync(uuid, "127.0.0.1"));
        Assert.Null(await store.GetAsync(uuid));
        Assert.Empty(await store.ListAsync());
    }

    [SkippableFact]
    public async Task A_removed_record_is_gone_and_a_second_remove_is_unknown()
    {
        var store = Create();
        // Both records come from one address, so the kept one shows that a remove goes by uuid and
        // not by address.
        var (gone, kept) = (NewUuid(), NewUuid());
        await store.AddAsync(Record(gone));
        await store.AddAsync(Record(kept));

        Assert.Equal(StoreOutcome.Done, await store.RemoveAsync(gone, "127.0.0.1"));

        Assert.Equal(StoreOutcome.Unknown, await store.RemoveAsync(gone, "127.0.0.1"));
        Assert.Equal(StoreOutcome.Unknown, await store.UpdateAsync(new ServerUpdate(gone, "127.0.0.1", "x", 0, 0, "")));
        Assert.Null(await store.GetAsync(gone));
        Assert.Equal([kept], (await store.ListAsync()).Select(r => r.Uuid));
    }

    /// <summary>
    /// The deadline itself is already too late: a record written at 0 is live at 59,999 ms and gone
    /// at 60,000 ms.
    /// </summary>
    [SkippableTheory]
    [InlineData(59_999, true)]
    [InlineData(60_000, false)]
    [InlineData(3_600_000, false)]
    public async Task A_record_lives_until_the_deadline_after_its_last_write(int afterMs, bool live)
    {
        var store = Create();
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid));

        await Pass(TimeSpan.FromMilliseconds(afterMs));

        Assert.Equal(live, await store.GetAsync(uuid) is not null);
        Assert.Equal(live ? 1 : 0, (await store.ListAsync()).Count);
        // This comes last because a successful update writes the record again. A gone record
        // answers Unknown here rather than being revived.
        Assert.Equal(live ? StoreOutcome.Done : StoreOutcome.Unknown, await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.1", "x", 0, 0, "")));
    }

    [SkippableFact]
    public async Task An_update_restarts_the_deadline_and_a_refused_one_does_not()
    {
        var store = Create();
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid));
        await Pass(TimeSpan.FromSeconds(50));
        // Written at 50 s, the record now lives until 110 s, so it is still there at 100 s, when
        // the add alone would have run out at 60 s.
        await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.1", "x", 1, 10, ""));
        await Pass(TimeSpan.FromSeconds(50));
        Assert.NotNull(await store.GetAsync(uuid));

        // Refused at 100 s, this must leave the end at 110 s, which the next step reaches exactly.
        // Had it restarted the deadline, the record would live until 160 s.
        await store.UpdateAsync(new ServerUpdate(uuid, "127.0.0.2", "x", 1, 10, ""));
        await Pass(TimeSpan.FromSeconds(10));

        Assert.Null(await store.GetAsync(uuid));
    }

    [SkippableFact]
    public async Task A_gone_record_frees_its_uuid_for_any_address()
    {
        var store = Create();
        var uuid = NewUuid();
        await store.AddAsync(Record(uuid, ip: "127.0.0.1"));
        await Pass(Deadline);

        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(uuid, ip: "127.0.0.2")));
        Assert.Equal("127.0.0.2", (await store.GetAsync(uuid))?.Ip);
    }

    [SkippableFact]
    public async Task An_address_holds_at_most_its_limit_of_live_records()
    {
        var store = Create(recordsPerAddress: 2);
        var (a, b) = (NewUuid(), NewUuid());
        await store.AddAsync(Record(a));
        await store.AddAsync(Record(b));

        Assert.Equal(StoreOutcome.AddressFull, await store.AddAsync(Record(NewUuid())));
        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(a, name: "replaced at the limit")));
        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(NewUuid(), ip: "127.0.0.2")));
        Assert.Equal(3, (await store.ListAsync()).Count);

        // Removing b frees exactly one place: the next new uuid takes it and the one after is
        // refused.
        await store.RemoveAsync(b, "127.0.0.1");
        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(NewUuid())));
        Assert.Equal(StoreOutcome.AddressFull, await store.AddAsync(Record(NewUuid())));
    }

    [SkippableFact]
    public async Task Gone_records_no_longer_count_against_their_address()
    {
        var store = Create(recordsPerAddress: 1);
        await store.AddAsync(Record(NewUuid()));
        await Pass(Deadline);

        Assert.Equal(StoreOutcome.Done, await store.AddAsync(Record(NewUuid())));
    }

    [SkippableFact]
    public async Task Concurrent_adds_from_one_address_never_pass_its_limit()
    {
        var store = Create(recordsPerAddress: 5);

        // Task.Run puts the calls on pool threads, so they can overlap even if AddAsync finishes
        // synchronously. A store that counted and then wrote in two separate steps could let more
        // than 5 through.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => store.AddAsync(Record(NewUuid())))));

        Assert.Equal(5, outcomes.Count(o => o == StoreOutcome.Done));
        Assert.Equal(35, outcomes.Count(o => o == StoreOutcome.AddressFull));
        Assert.Equal(5, (await store.ListAsync()).Count);
    }

    [SkippableFact]
    public async Task The_list_holds_every_live_record_once_and_only_live_ones()
    {
        // Each record has its own address, so a limit of 1 is enough for all 100. The old ones are
        // written at 0 s and end at 60 s; the young ones, written at 30 s, last until 90 s.
        var store = Create(recordsPerAddress: 1);
        var old = Enumerable.Range(1, 50).Select(i => Record(NewUuid(), ip: $"127.0.1.{i}")).ToList();
        foreach (var r in old) await store.AddAsync(r);
        await Pass(TimeSpan.FromSeconds(30));
        var young = Enumerable.Range(1, 50).Select(i => Record(NewUuid(), ip: $"127.0.2.{i}")).ToList();
        foreach (var r in young) await store.AddAsync(r);
        Assert.Equal(100, (await store.ListAsync()).Count);

        await Pass(TimeSpan.FromSeconds(30));

        var listed = await store.ListAsync();
        // Both sides are sorted because the cases set no order for the list; a uuid listed twice
        // or left out still makes the sequences differ.
        Assert.Equal(young.Select(r => r.Uuid).Order(), listed.Select(r => r.Uuid).Order());
    }

    [SkippableFact]
    public async Task A_working_store_is_reachable()
    {
        Assert.True(await Create().IsReachableAsync());
    }
}
