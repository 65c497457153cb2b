using LiteNetLib;

namespace Bolvane.Bench.Cost;

/// <summary>Bytes and datagrams a second, with the IPv4 and UDP header of each datagram counted.</summary>
public readonly record struct Wire(double Bytes, double Datagrams)
{
    /// <summary>The mean of some ends' statistics, per end and second.</summary>
    public static Wire Of(IEnumerable<NetStatistics?> ends, double seconds)
    {
        var all = ends.OfType<NetStatistics>().ToArray();
        var n = Math.Max(1, all.Length);
        return new Wire(
            all.Sum(s => s.BytesSent + s.PacketsSent * (double)CostRun.Header) / n / seconds,
            all.Sum(s => (double)s.PacketsSent) / n / seconds);
    }

    /// <summary>One end's statistics shared out over its peers, per peer and second.</summary>
    public static Wire Of(NetStatistics? end, int peers, double seconds) =>
        end is null ? default : new Wire((end.BytesSent + end.PacketsSent * (double)CostRun.Header) / peers / seconds, end.PacketsSent / (double)peers / seconds);

    /// <summary>The least: these updates of this payload, in this many datagrams.</summary>
    public static Wire Floor(double updates, double datagrams, int payload) => new(updates * payload + datagrams * CostRun.Header, datagrams);

    public override string ToString() => $"{Bytes:F0} B in {Datagrams:F1} datagrams";
}
