using System.Net;
using System.Net.Sockets;

namespace Bolvane.Tests.Shared;

/// <summary>
/// A bad link on 127.0.0.1 between any number of clients and one server: every datagram, either way, is
/// lost with a given chance or else held for a delay drawn anew for it, so later datagrams may overtake
/// earlier ones. Each client address seen gets a socket of its own toward the server, so the server
/// tells the clients apart as it would over a real network. The fates come from one seeded generator.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly Socket front = Bind();
    private readonly IPEndPoint server;
    private readonly double lossChance;
    private readonly TimeSpan minDelay;
    private readonly TimeSpan maxDelay;
    private readonly Random random;
    private readonly Dictionary<IPEndPoint, Socket> backs = [];
    private readonly object gate = new();
    private readonly CancellationTokenSource stop = new();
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
        _ = Task.Run(FromClients);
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
        stop.Cancel();
        lock (gate)
        {
            front.Dispose();
            foreach (var back in backs.Values) back.Dispose();
            backs.Clear();
        }
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private async Task FromClients()
    {
        var buffer = new byte[65536];
        while (!stop.IsCancellationRequested)
        {
            var got = await Receive(front, buffer).ConfigureAwait(false);
            if (got is not { } g) continue;
            var client = (IPEndPoint)g.RemoteEndPoint;
            if (BackOf(client) is not { } back) return;
            Forward(back, buffer.AsSpan(0, g.ReceivedBytes), server);
        }
    }

    private async Task FromServer(Socket back, IPEndPoint client)
    {
        var buffer = new byte[65536];
        while (!stop.IsCancellationRequested)
        {
            var got = await Receive(back, buffer).ConfigureAwait(false);
            if (got is { } g) Forward(front, buffer.AsSpan(0, g.ReceivedBytes), client);
        }
    }

    /// <summary>The next datagram, or null when there was none to take (an error reported by the socket, or the relay stopping).</summary>
    private async Task<SocketReceiveFromResult?> Receive(Socket socket, byte[] buffer)
    {
        try
        {
            return await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // A refused send (the far side not listening yet) is reported on a later receive: the link goes on.
            if (!stop.IsCancellationRequested) await Task.Delay(1).ConfigureAwait(false);
            return null;
        }
    }

    private Socket? BackOf(IPEndPoint client)
    {
        lock (gate)
        {
            if (stop.IsCancellationRequested) return null;
            if (backs.TryGetValue(client, out var back)) return back;
            back = Bind();
            backs[client] = back;
            _ = Task.Run(() => FromServer(back, client));
            return back;
        }
    }

    private void Forward(Socket from, ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        TimeSpan delay;
        lock (gate)
        {
            if (random.NextDouble() < lossChance)
            {
                Interlocked.Increment(ref lost);
                return;
            }
            delay = minDelay + (maxDelay - minDelay) * random.NextDouble();
        }
        var copy = datagram.ToArray();
        _ = Task.Delay(delay, stop.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            try
            {
                from.SendTo(copy, to);
                Interlocked.Increment(ref passed);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
            {
            }
        }, TaskScheduler.Default);
    }
}
