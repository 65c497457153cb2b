using System.Diagnostics;
using System.Globalization;
using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;

namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>
/// Several fuzz clients at once against one server. Each greets, sends the setup (the first recorded message
/// of every kind a real client sent, unharmed, so it joins a team and plays), then damaged messages, a few
/// each server frame so the server reads them as they come; a client the server cuts is replaced by a new one.
/// </summary>
public sealed class FuzzRun(INetTransport network, int port, IReadOnlyList<CapturedMessage> corpus, int seed)
{
    /// <summary>Messages a client sends per frame of the server (60 a second).</summary>
    public const int PerFrame = 12;

    /// <summary>A connection that is not in after this long is given up.</summary>
    public static readonly TimeSpan JoinPatience = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private readonly MessageMutator mutator = new(seed, corpus);
    private readonly List<CapturedMessage> setup = Setup(corpus);
    private int made;

    /// <summary>The first recorded command of each kind (object, behaviour, function) from a client with a player.</summary>
    public static List<CapturedMessage> Setup(IReadOnlyList<CapturedMessage> corpus)
    {
        var seen = new HashSet<(uint, uint, uint)>();
        var list = new List<CapturedMessage>();
        foreach (var m in corpus)
        {
            if (m.Sender == 0 || m.Bytes.Length == 0 || (NetMessageKind)m.Bytes[0] != NetMessageKind.Command) continue;
            var reader = new NetReader(m.Bytes);
            reader.ReadByte();
            var target = reader.ReadPackedUInt32();
            // Each recorded client's own player is one object here.
            var kind = (target == m.Sender ? 0 : target, reader.ReadPackedUInt32(), reader.ReadPackedUInt32());
            if (seen.Add(kind)) list.Add(m);
        }
        return list;
    }

    /// <summary>Sends <paramref name="count"/> damaged messages over <paramref name="clients"/> connections at a time; <paramref name="progress"/> runs now and then.</summary>
    public FuzzResult Send(long count, int clients, Action<long>? progress = null)
    {
        var watch = Stopwatch.StartNew();
        var slots = Enumerable.Range(0, clients).Select(_ => Connect()).ToArray();
        var (sent, cuts, neverIn) = (0L, 0, 0);
        var next = TimeSpan.Zero;
        var reported = 0L;
        try
        {
            while (sent < count)
            {
                for (var i = 0; i < slots.Length && sent < count; i++)
                {
                    var c = slots[i];
                    c.Poll();
                    if (c.Ended || (c.WasReady && !c.Ready) || (!c.WasReady && c.Age > JoinPatience))
                    {
                        if (c.WasReady) cuts++;
                        else neverIn++;
                        c.Dispose();
                        slots[i] = Connect();
                        continue;
                    }
                    if (!c.Ready) continue;
                    if (!c.SetUp)
                    {
                        foreach (var m in setup) c.Send([.. MessageMutator.Remap(m, c.OwnId)]);
                        c.SetUp = true;
                    }
                    for (var n = 0; n < PerFrame && sent < count; n++, sent++) c.Send(mutator.Next(c.OwnId, c.LiveIds));
                }
                if (progress is not null && sent - reported >= 100_000)
                {
                    reported = sent;
                    progress(sent);
                }
                next += Frame;
                var wait = next - watch.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            // What is still on its way gets a moment to arrive before anyone looks at the server.
            var drain = Stopwatch.StartNew();
            while (drain.Elapsed < TimeSpan.FromSeconds(1))
            {
                foreach (var c in slots) c.Poll();
                Thread.Sleep(10);
            }
        }
        finally
        {
            foreach (var c in slots) c.Dispose();
        }
        return new FuzzResult(sent, made, cuts, neverIn, watch.Elapsed);
    }

    private FuzzClient Connect() => new(network, port, "fuzz" + (++made).ToString(CultureInfo.InvariantCulture));
}
