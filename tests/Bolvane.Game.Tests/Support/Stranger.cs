using System.Net;
using Bolvane.Net.Unconnected;

namespace Bolvane.Game.Tests.Support;

/// <summary>Somebody who sends the server's game port whatever datagrams a test builds, and keeps what comes back.</summary>
public sealed class Stranger
{
    private readonly UnconnectedQuery socket;
    private readonly IPEndPoint server;

    public Stranger(UnconnectedQuery socket, IPEndPoint server)
    {
        this.socket = socket;
        this.server = server;
        socket.Received += (_, data, _) => Received.Add(data.ToArray());
    }

    public List<byte[]> Received { get; } = [];

    public int Port => socket.LocalPort;

    public void Send(byte[] datagram) => Assert.True(socket.TrySend(server, datagram, out _));
}
