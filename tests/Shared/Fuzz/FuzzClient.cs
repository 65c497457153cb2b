using System.Diagnostics;
using Bolvane.Game.Net;
using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;

namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>
/// A client with no world behind it: it connects, greets as a real client does, learns from what the server
/// sends which objects are alive and which player is its own, and sends whatever bytes it is given.
/// </summary>
public sealed class FuzzClient : IClientTransportListener, IDisposable
{
    private readonly IClientTransport transport;
    private readonly string name;
    private readonly HashSet<uint> live = [];
    private readonly Stopwatch age = Stopwatch.StartNew();
    private uint[] liveList = [];
    private bool liveChanged;

    public FuzzClient(INetTransport network, int port, string name)
    {
        this.name = name;
        transport = network.CreateClient("127.0.0.1", port);
        transport.Start(this);
    }

    /// <summary>Connected, greeted and shown its own player: from now on what it sends reaches the game.</summary>
    public bool Ready => Connected && OwnId != 0;

    public bool Connected { get; private set; }

    /// <summary>Was ready once; a client that ends after that was cut by the server.</summary>
    public bool WasReady { get; private set; }

    /// <summary>The connection is gone (or never came): the client is of no more use.</summary>
    public bool Ended { get; private set; }

    public TimeSpan Age => age.Elapsed;

    public uint OwnId { get; private set; }

    /// <summary>Whether the setup messages have gone out on this connection.</summary>
    public bool SetUp { get; set; }

    /// <summary>The ids of the objects the server has shown this client and not yet taken away.</summary>
    public IReadOnlyList<uint> LiveIds
    {
        get
        {
            if (liveChanged) (liveList, liveChanged) = ([.. live], false);
            return liveList;
        }
    }

    public void Send(byte[] message) => transport.Send(message);

    public void Poll()
    {
        transport.Poll();
        if (Ready) WasReady = true;
    }

    public void Dispose() => transport.Dispose();

    void IClientTransportListener.OnConnected()
    {
        Connected = true;
        var w = new NetWriter();
        w.WriteByte((byte)NetMessageKind.Message);
        w.WritePackedUInt32(CreatePlayerMessage.MessageId);
        new CreatePlayerMessage { name = name }.Write(w);
        transport.Send(w.AsSpan());
    }

    void IClientTransportListener.OnDisconnected(string reason)
    {
        Connected = false;
        Ended = true;
    }

    void IClientTransportListener.OnError(int code) => Ended = true;

    void IClientTransportListener.OnData(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 2) return;
        var reader = new NetReader(payload.ToArray());
        try
        {
            var kind = (NetMessageKind)reader.ReadByte();
            var netId = reader.ReadPackedUInt32();
            switch (kind)
            {
                case NetMessageKind.Spawn:
                    Shown(netId);
                    if ((reader.ReadByte() & 2) != 0) OwnId = netId;
                    break;
                case NetMessageKind.Ownership:
                    if ((reader.ReadByte() & 2) != 0) OwnId = netId;
                    break;
                case NetMessageKind.Destroy:
                    liveChanged |= live.Remove(netId);
                    if (netId == OwnId) OwnId = 0;
                    break;
            }
        }
        catch (NetReadException)
        {
            // Nothing the server sends is needed in full: a head that cannot be read is skipped.
        }
    }

    private void Shown(uint netId) => liveChanged |= live.Add(netId);
}
