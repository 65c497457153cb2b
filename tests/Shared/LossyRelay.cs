using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bolvane.Tests.Shared;

/// <summary>
/// A bad link on 127.0.0.1 between any number of clients and one server: every datagram, either way, is
/// lost with a given chance or else held for a delay drawn anew for it, so later datagrams may overtake
/// earlier ones. Each client address seen gets a socket of its own toward the server, so the server
/// tells the clients apart as it would over a real network. The fates come from one seeded generator.
/// Its receiving and its delayed sending run on threads of its own: a loaded machine's thread pool may
/// leave timers and continuations waiting for seconds, and the link would look dead.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private static readonly TimeSpan PollTimeout = TimeSpan.FromMilliseconds(50);

    private readonly Socket front = Bind();
    private readonly IPEndPoint server;
    private readonly double lossChance;
    private readonly TimeSpan minDelay;
    private readonly TimeSpan maxDelay;
    private readonly Random random;
    private readonly Dictionary<IPEndPoint, Socket> backs = [];
    private readonly List<Thread> threads = [];
    private readonly object gate = new();
    private readonly PriorityQueue<(Socket From, byte[] Datagram, IPEndPoint To), TimeSpan> held = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool stopping;
    private long passed;
    private long lost;

    /// <param name="lossChance">The chance, from 0 to 1, that one datagram is lost.</param>
    /// <param name="minDelay">The shortest a datagram that gets through is held.</param>
    /// <param name="maxDelay">The longest; each delay is drawn evenly between the two.</param>
    public LossyRelay(int serverPort, double lossChance, TimeSpan minDelay, TimeSpan maxDelay, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lossChance, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lossChance, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(minDelay, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDelay, minDelay);
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.lossChance = lossChance;
        this.minDelay = minDelay;
        this.maxDelay = maxDelay;
        random = new Random(seed);
        Start("relay from clients", FromClients);
        Start("relay sender", SendWhenDue);
    }

    /// <summary>The port clients send to.</summary>
    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>Datagrams passed on so far, both ways.</summary>
    public long Passed => Interlocked.Read(ref passed);

    /// <summary>Datagrams lost so far, both ways.</summary>
    public long Lost => Interlocked.Read(ref lost);

    /// <summary>Client addresses seen so far.</summary>
    public int Clients
    {
        get { lock (gate) return backs.Count; }
    }

    public override string ToString() =>
        $"{lossChance:P0} loss, {minDelay.TotalMilliseconds:0}-{maxDelay.TotalMilliseconds:0} ms each way";

    public void Dispose()
    {
        stopping = true;
        lock (gate) Monitor.PulseAll(gate);
        List<Thread> all;
        lock (gate) all = [.. threads];
        foreach (var t in all) t.Join();
        front.Dispose();
        foreach (var back in backs.Values) back.Dispose();
        backs.Clear();
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Start(string name, Action loop)
    {
        var t = new Thread(() => loop()) { IsBackground = true, Name = name };
        lock (gate) threads.Add(t);
        t.Start();
    }

    private void FromClients()
    {
        var buffer = new byte[65536];
        while (!stopping)
        {
            if (Receive(front, buffer) is not { } got) continue;
            if (BackOf(got.From) is { } back) Hold(back, buffer.AsSpan(0, got.Count), server);
        }
    }

    private void FromServer(Socket back, IPEndPoint client)
    {
        var buffer = new byte[65536];
        while (!stopping)
            if (Receive(back, buffer) is { } got) Hold(front, buffer.AsSpan(0, got.Count), client);
    }

    /// <summary>The next datagram and its sender, or null when none came within the poll (or the socket reported an error).</summary>
    private static (int Count, IPEndPoint From)? Receive(Socket socket, byte[] buffer)
    {
        try
        {
            if (!socket.Poll(PollTimeout, SelectMode.SelectRead)) return null;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var count = socket.ReceiveFrom(buffer, ref from);
            return (count, (IPEndPoint)from);
        }
        catch (SocketException)
        {
            // A refused send (the far side not listening yet) is reported on a later receive: the link goes on.
            return null;
        }
    }

    private Socket? BackOf(IPEndPoint client)
    {
        lock (gate)
        {
            if (stopping) return null;
            if (backs.TryGetValue(client, out var back)) return back;
            back = Bind();
            backs[client] = back;
            Start("relay from server", () => FromServer(back, client));
            return back;
        }
    }

    private void Hold(Socket from, ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        lock (gate)
        {
            if (random.NextDouble() < lossChance)
            {
                Interlocked.Increment(ref lost);
                return;
            }
            var due = clock.Elapsed + minDelay + (maxDelay - minDelay) * random.NextDouble();
            held.Enqueue((from, datagram.ToArray(), to), due);
            Monitor.PulseAll(gate);
        }
    }

    private void SendWhenDue()
    {
        while (true)
        {
            (Socket From, byte[] Datagram, IPEndPoint To) next;
            lock (gate)
            {
                while (true)
                {
                    if (stopping) return;
                    if (held.TryPeek(out _, out var due))
                    {
                        var wait = due - clock.Elapsed;
                        if (wait <= TimeSpan.Zero) break;
                        Monitor.Wait(gate, wait);
                    }
                    else Monitor.Wait(gate, PollTimeout);
                }
                next = held.Dequeue();
            }
            try
            {
                next.From.SendTo(next.Datagram, next.To);
                Interlocked.Increment(ref passed);
            }
            catch (SocketException)
            {
            }
        }
    }
}
