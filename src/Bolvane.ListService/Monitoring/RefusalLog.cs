namespace Bolvane.ListService.Monitoring;

/// <summary>
/// The last refusals each address got, for /why. Bounded: a few per address, and the addresses
/// refused longest ago are forgotten first once there are many. Kept by this instance only.
/// </summary>
public sealed class RefusalLog(TimeProvider clock)
{
    public const int PerAddress = 8;
    public const int Addresses = 10_000;

    private readonly Lock gate = new();
    private readonly Dictionary<string, LinkedListNode<(string Address, Queue<RefusalEntry> Entries)>> byAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Address, Queue<RefusalEntry> Entries)> byAge = new();

    public void Add(string address, string endpoint, string? uuid, Refusal refusal)
    {
        ArgumentNullException.ThrowIfNull(refusal);
        var entry = new RefusalEntry(clock.GetUtcNow(), endpoint, uuid, refusal.Status, refusal.Reason);
        lock (gate)
        {
            if (byAddress.TryGetValue(address, out var node))
            {
                byAge.Remove(node);
            }
            else
            {
                node = new LinkedListNode<(string, Queue<RefusalEntry>)>((address, new Queue<RefusalEntry>()));
                byAddress[address] = node;
            }
            byAge.AddLast(node);
            var entries = node.Value.Entries;
            entries.Enqueue(entry);
            while (entries.Count > PerAddress) entries.Dequeue();
            while (byAddress.Count > Addresses)
            {
                var oldest = byAge.First!;
                byAge.RemoveFirst();
                byAddress.Remove(oldest.Value.Address);
            }
        }
    }

    /// <summary>The refusals of <paramref name="address"/>, latest first.</summary>
    public IReadOnlyList<RefusalEntry> Of(string address)
    {
        lock (gate)
        {
            return byAddress.TryGetValue(address, out var node) ? [.. node.Value.Entries.Reverse()] : [];
        }
    }
}
