using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Bolvane.Net.Discovery;

/// <summary>
/// One UDP socket read on a thread of its own; what arrives waits in a queue until the main loop drains
/// it, so nothing of the program runs off the main thread. Closing the socket ends the thread.
/// </summary>
internal sealed class DiscoverySocket : IDisposable
{
    private const int MaxQueued = 256;
    private readonly Socket socket;
    private readonly Thread thread;
    private readonly ConcurrentQueue<(byte[] Data, IPEndPoint From)> received = new();

    public DiscoverySocket(IPEndPoint bind, string name)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        try
        {
            // Several servers on one machine share the discovery port; each gets every broadcast.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(bind);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        thread = new Thread(ReceiveLoop) { IsBackground = true, Name = name };
        thread.Start();
    }

    public IPEndPoint LocalEndPoint { get; }

    public void SendTo(ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException)
        {
            // A lost datagram, as on any network: discovery repeats itself.
        }
    }

    public bool TryTake(out (byte[] Data, IPEndPoint From) datagram) => received.TryDequeue(out datagram);

    public void Dispose()
    {
        socket.Dispose();
        if (Thread.CurrentThread != thread) thread.Join();
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            int count;
            try
            {
                count = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                continue;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (received.Count < MaxQueued) received.Enqueue((buffer.AsSpan(0, count).ToArray(), (IPEndPoint)from));
        }
    }
}
