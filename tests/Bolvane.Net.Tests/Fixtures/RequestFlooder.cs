using System.Net;
using System.Net.Sockets;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>
/// Sends connection requests that are never followed up: a real client's first datagram, caught on a
/// socket of its own, replayed (whole or mutated) from fresh sockets on another loopback address, so the
/// server sees one half-open peer per socket.
/// </summary>
public sealed class RequestFlooder : IDisposable
{
    /// <summary>The flood comes from here; real clients use 127.0.0.1.</summary>
    public static readonly IPAddress From = IPAddress.Parse("127.0.0.2");

    private readonly IPEndPoint server;
    private readonly List<Socket> sockets = [];

    public RequestFlooder(int serverPort)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        Request = Capture();
    }

    /// <summary>The request a real client of this build sends first.</summary>
    public byte[] Request { get; }

    public int Sent { get; private set; }

    /// <summary>Sends the datagram from a new socket (a new peer), or from the last one when <paramref name="again"/>.</summary>
    public void Send(byte[] datagram, bool again = false)
    {
        if (!again || sockets.Count == 0)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(From, 0));
            sockets.Add(s);
        }
        sockets[^1].SendTo(datagram, server);
        Sent++;
    }

    public void Dispose()
    {
        foreach (var s in sockets) s.Dispose();
        sockets.Clear();
    }

    private static byte[] Capture()
    {
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 5000;
        var client = new LiteNetTransport().CreateClient("127.0.0.1", ((IPEndPoint)catcher.LocalEndPoint!).Port);
        client.Start(new Silent());
        try
        {
            var buffer = new byte[2048];
            var n = catcher.Receive(buffer);
            return buffer[..n];
        }
        finally
        {
            client.Stop();
        }
    }

    private sealed class Silent : IClientTransportListener
    {
        public void OnConnected() { }

        public void OnDisconnected(string reason) { }

        public void OnError(int code) { }

        public void OnData(ReadOnlySpan<byte> payload) { }
    }
}
