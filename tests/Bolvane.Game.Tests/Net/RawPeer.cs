using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// A client end with no world behind it: it sends whatever bytes a test builds and never answers, like a
/// modified client would. What the server sends it is counted and dropped.
/// </summary>
public sealed class RawPeer : IClientTransportListener, IDisposable
{
    private readonly IClientTransport transport;

    public RawPeer(INetTransport network, int port)
    {
        transport = network.CreateClient("127.0.0.1", port);
        transport.Start(this);
    }

    public bool Connected { get; private set; }

    public int Received { get; private set; }

    /// <summary>A command as the layer frames one: kind, object, behaviour, function, then the arguments.</summary>
    public static byte[] Command(uint netId, int behaviour, int function, Action<NetWriter> arguments)
    {
        var w = new NetWriter();
        w.WriteByte((byte)NetMessageKind.Command);
        w.WritePackedUInt32(netId);
        w.WritePackedUInt32((uint)behaviour);
        w.WritePackedUInt32((uint)function);
        arguments(w);
        return w.ToArray();
    }

    public void Send(byte[] message) => transport.Send(message);

    public void Poll() => transport.Poll();

    public void Dispose() => transport.Stop();

    void IClientTransportListener.OnConnected() => Connected = true;

    void IClientTransportListener.OnDisconnected(string reason) => Connected = false;

    void IClientTransportListener.OnError(int code) { }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> payload) => Received++;
}
