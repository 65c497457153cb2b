using System.Net;

namespace Bolvane.Game.Net;

/// <summary>
/// How many status answers a server sends: at most <see cref="PerAddress"/> to one address in any one
/// second, and at most <see cref="InAll"/> to everybody. A query is tiny and its answer is not, so this
/// also keeps the server from being a loudspeaker for someone who forges the source address. The table
/// of addresses is bounded: while it is full, queries from new addresses are refused; an address that
/// has had no answer for a second is let go.
/// </summary>
public sealed class StatusRateLimit
{
    private const double Window = 1.0;

    private readonly Dictionary<IPAddress, Recent> byAddress = [];
    private readonly Recent all;
    private double nextSweep;

    public StatusRateLimit(int perAddress, int inAll, int maxAddresses)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perAddress);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(inAll);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxAddresses);
        PerAddress = perAddress;
        InAll = inAll;
        MaxAddresses = maxAddresses;
        all = new Recent(inAll);
    }

    public int PerAddress { get; }

    public int InAll { get; }

    public int MaxAddresses { get; }

    /// <summary>Addresses answered within the last second (or not yet let go).</summary>
    public int Tracked => byAddress.Count;

    /// <summary>True, and counted, when an answer to <paramref name="address"/> may go at <paramref name="now"/> (seconds).</summary>
    public bool Allow(IPAddress address, double now)
    {
        if (now >= nextSweep) Sweep(now);
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (!all.HasRoom(now)) return false;
        if (!byAddress.TryGetValue(address, out var recent))
        {
            if (byAddress.Count >= MaxAddresses) return false;
            recent = new Recent(PerAddress);
            byAddress[address] = recent;
        }
        if (!recent.HasRoom(now)) return false;
        recent.Add(now);
        all.Add(now);
        return true;
    }

    private void Sweep(double now)
    {
        nextSweep = now + Window;
        foreach (var (address, recent) in byAddress.ToArray())
            if (now - recent.Last >= Window) byAddress.Remove(address);
    }

    /// <summary>The times of the last few answers, oldest first in a ring.</summary>
    private sealed class Recent(int size)
    {
        private readonly double[] times = new double[size];
        private int next;
        private int count;

        public double Last { get; private set; } = double.NegativeInfinity;

        public bool HasRoom(double now) => count < times.Length || now - times[next] >= Window;

        public void Add(double now)
        {
            times[next] = now;
            next = (next + 1) % times.Length;
            count = Math.Min(count + 1, times.Length);
            Last = now;
        }
    }
}
