namespace Bolvane.ListService.Store;

/// <summary>
/// Where the listed servers are kept. A store is built with its <see cref="StoreSettings"/> and a
/// <see cref="TimeProvider"/>; every time it stamps or compares comes from that clock.
/// <para>
/// A record is live while less than <see cref="StoreSettings.Deadline"/> has passed since its
/// <see cref="ServerRecord.LastUpdate"/>: at the deadline itself it is gone. A gone record is treated
/// everywhere exactly as one that was never added (its uuid is free again, it no longer counts against
/// its address). A store that can expire records itself (key expiry) still answers by the clock, so
/// that tests with a fake clock hold for it too.
/// </para>
/// <para>
/// Each operation is atomic: two instances of the service on one store, and concurrent requests on one
/// instance, never see half a write, never let an address past its limit, and never let a record move to
/// another address. Uuids and addresses are compared as exact (ordinal) text.
/// </para>
/// <para>
/// Store failures (a lost connection) surface as exceptions; a store never answers a failure with a
/// <see cref="StoreOutcome"/>.
/// </para>
/// </summary>
public interface IServerStore
{
    /// <summary>
    /// Adds <paramref name="record"/>, or replaces the live record of the same uuid when it came from the
    /// same address. <see cref="ServerRecord.LastUpdate"/> of the argument is ignored: the store stamps
    /// its clock's now.
    /// <list type="bullet">
    /// <item><see cref="StoreOutcome.Done"/>: added, or replaced whole (port included).</item>
    /// <item><see cref="StoreOutcome.OtherAddress"/>: a live record of that uuid has another address.</item>
    /// <item><see cref="StoreOutcome.AddressFull"/>: the uuid is new and the address already holds
    /// <see cref="StoreSettings.RecordsPerAddress"/> live records. A replace never hits the limit.</item>
    /// </list>
    /// </summary>
    Task<StoreOutcome> AddAsync(ServerRecord record, CancellationToken cancel = default);

    /// <summary>
    /// Overwrites name, players, capacity and extras of the live record <see cref="ServerUpdate.Uuid"/>
    /// and stamps its clock's now as its last update (which restarts its deadline); port and address stay.
    /// <see cref="StoreOutcome.Done"/>; <see cref="StoreOutcome.Unknown"/> when no live record has the uuid;
    /// <see cref="StoreOutcome.OtherAddress"/> when it has another address (nothing changes, its deadline
    /// included).
    /// </summary>
    Task<StoreOutcome> UpdateAsync(ServerUpdate update, CancellationToken cancel = default);

    /// <summary>
    /// Removes the live record <paramref name="uuid"/> when it has address <paramref name="ip"/>.
    /// <see cref="StoreOutcome.Done"/>; <see cref="StoreOutcome.Unknown"/> when no live record has the uuid
    /// (a second remove is Unknown); <see cref="StoreOutcome.OtherAddress"/> when it has another address
    /// (it stays).
    /// </summary>
    Task<StoreOutcome> RemoveAsync(string uuid, string ip, CancellationToken cancel = default);

    /// <summary>All live records, each once, in no particular order; an empty list when there are none.</summary>
    Task<IReadOnlyList<ServerRecord>> ListAsync(CancellationToken cancel = default);

    /// <summary>The live record <paramref name="uuid"/>, or null when there is none.</summary>
    Task<ServerRecord?> GetAsync(string uuid, CancellationToken cancel = default);

    /// <summary>True when the store answers now; false (never an exception) when it cannot be reached.</summary>
    Task<bool> IsReachableAsync(CancellationToken cancel = default);
}
