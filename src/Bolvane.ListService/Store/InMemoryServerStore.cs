/*
 * Holds server records in a dictionary by uuid, with a second index from address to uuids for the
 * limit per address. Each public operation that touches them takes the lock, reads the clock and
 * goes through Live or Sweep, so expired records are dropped before they can affect the answer.
 * Successful writes end in Written, which discards the list snapshot and sweeps when due. The
 * private helpers that touch this state expect the lock to be held already. Work finishes
 * synchronously, so the cancellation tokens are not looked at.
 */
namespace Bolvane.ListService.Store;

/// <summary>
/// The store of one instance of the service: records in memory behind one lock. Gone records are
/// dropped when an operation meets them and, at most once a deadline, all at once on a write, so a
/// service that nobody lists does not grow. The list is kept as a snapshot until a write or the
/// first deadline in it, so asking for the list again costs nothing.
/// </summary>
public sealed class InMemoryServerStore : IServerStore
{
    private readonly StoreSettings settings;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private readonly Dictionary<string, ServerRecord> records = new(StringComparer.Ordinal);
    /// <summary>
    /// Changes in step with records: each uuid here has a record with that address, though perhaps
    /// an expired one not yet met. An address whose last uuid goes is removed.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> byAddress = new(StringComparer.Ordinal);
    private DateTimeOffset lastSweep;
    /// <summary>
    /// Null means the next list must rebuild it. Callers receive this very array, so a write drops
    /// the reference and leaves the contents alone.
    /// </summary>
    private ServerRecord[]? snapshot;
    private DateTimeOffset snapshotGoneAt;

    public InMemoryServerStore(StoreSettings settings, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        settings.Check();
        this.settings = settings;
        this.clock = clock;
        lastSweep = clock.GetUtcNow();
    }

    public Task<StoreOutcome> AddAsync(ServerRecord record, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            var now = Now();
            // An expired record is dropped here and counts as absent, so another address may then
            // take its uuid.
            if (Live(record.Uuid, now) is { } held)
            {
                if (!string.Equals(held.Ip, record.Ip, StringComparison.Ordinal)) return Task.FromResult(StoreOutcome.OtherAddress);
                // The address is unchanged, so byAddress already holds the uuid and the limit need
                // not be checked.
                records[record.Uuid] = record with { LastUpdate = now };
                return Written();
            }
            // With a limit of 8, a ninth server is refused while eight are live; if one of them
            // has expired, the count is 7 and the add goes through.
            if (LiveCount(record.Ip, now) >= settings.RecordsPerAddress) return Task.FromResult(StoreOutcome.AddressFull);
            records[record.Uuid] = record with { LastUpdate = now };
            // Looked up only after LiveCount, which may have removed the address together with its
            // last expired uuid.
            if (!byAddress.TryGetValue(record.Ip, out var uuids)) byAddress[record.Ip] = uuids = new HashSet<string>(StringComparer.Ordinal);
            uuids.Add(record.Uuid);
            return Written();
        }
    }

    public Task<StoreOutcome> UpdateAsync(ServerUpdate update, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(update);
        lock (gate)
        {
            var now = Now();
            if (Live(update.Uuid, now) is not { } held) return Task.FromResult(StoreOutcome.Unknown);
            if (!string.Equals(held.Ip, update.Ip, StringComparison.Ordinal)) return Task.FromResult(StoreOutcome.OtherAddress);
            // Copies the held record, so whatever is not named here, the port and address
            // included, stays as it was added.
            records[update.Uuid] = held with
            {
                Name = update.Name,
                Players = update.Players,
                Capacity = update.Capacity,
                Extras = update.Extras,
                LastUpdate = now,
            };
            return Written();
        }
    }

    public Task<StoreOutcome> RemoveAsync(string uuid, string ip, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(uuid);
        ArgumentNullException.ThrowIfNull(ip);
        lock (gate)
        {
            var now = Now();
            if (Live(uuid, now) is not { } held) return Task.FromResult(StoreOutcome.Unknown);
            if (!string.Equals(held.Ip, ip, StringComparison.Ordinal)) return Task.FromResult(StoreOutcome.OtherAddress);
            Drop(held);
            return Written();
        }
    }

    public Task<IReadOnlyList<ServerRecord>> ListAsync(CancellationToken cancel = default)
    {
        lock (gate)
        {
            var now = Now();
            if (snapshot is null || now >= snapshotGoneAt)
            {
                // Must come before the assignment, since each dropped record sets snapshot back to
                // null.
                Sweep(now);
                snapshot = [.. records.Values];
                // The record updated longest ago expires first: with a deadline of 330 s and
                // updates at seconds 0 and 60, the snapshot serves until second 330. An empty one
                // has no minimum and stands until a write.
                snapshotGoneAt = snapshot.Length == 0 ? DateTimeOffset.MaxValue : snapshot.Min(r => r.LastUpdate) + settings.Deadline;
            }
            return Task.FromResult<IReadOnlyList<ServerRecord>>(snapshot);
        }
    }

    public Task<ServerRecord?> GetAsync(string uuid, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(uuid);
        lock (gate) return Task.FromResult(Live(uuid, Now()));
    }

    public Task<bool> IsReachableAsync(CancellationToken cancel = default) => Task.FromResult(true);

    private DateTimeOffset Now() => clock.GetUtcNow();

    /// <summary>
    /// At exactly the deadline a record is gone, matching the &gt;= in ListAsync.
    /// </summary>
    private bool IsGone(ServerRecord record, DateTimeOffset now) => now - record.LastUpdate >= settings.Deadline;

    /// <summary>The live record of <paramref name="uuid"/>; a gone one is dropped on the way.</summary>
    private ServerRecord? Live(string uuid, DateTimeOffset now)
    {
        if (!records.TryGetValue(uuid, out var record)) return null;
        if (!IsGone(record, now)) return record;
        Drop(record);
        return null;
    }

    private int LiveCount(string ip, DateTimeOffset now)
    {
        if (!byAddress.TryGetValue(ip, out var uuids)) return 0;
        // Called for its side effect of dropping expired records. It walks a copy because Drop
        // removes uuids from this same set.
        foreach (var uuid in uuids.ToArray()) Live(uuid, now);
        return byAddress.TryGetValue(ip, out uuids) ? uuids.Count : 0;
    }

    private void Drop(ServerRecord record)
    {
        records.Remove(record.Uuid);
        if (byAddress.TryGetValue(record.Ip, out var uuids) && uuids.Remove(record.Uuid) && uuids.Count == 0) byAddress.Remove(record.Ip);
        snapshot = null;
    }

    private void Sweep(DateTimeOffset now)
    {
        lastSweep = now;
        // Collected into an array first, as Drop removes from the dictionary being read.
        foreach (var record in records.Values.Where(r => IsGone(r, now)).ToArray()) Drop(record);
    }

    /// <summary>After a write: the list changed, and once a deadline the gone records go.</summary>
    private Task<StoreOutcome> Written()
    {
        // Needed even though Drop also clears it, because adds and updates change records without
        // dropping any.
        snapshot = null;
        var now = Now();
        if (now - lastSweep >= settings.Deadline) Sweep(now);
        return Task.FromResult(StoreOutcome.Done);
    }
}
