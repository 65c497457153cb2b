using Bolvane.Engine.Core;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Bench.Load;

/// <summary>
/// LiteNetLib on 127.0.0.1 with its statistics on, with every payload the layer sends counted on the way:
/// one per world, so each world's ends count into its own <see cref="Traffic"/>.
/// </summary>
public sealed class CountingTransport(World world) : INetTransport
{
    private readonly LiteNetTransport inner = new() { ListenAddress = "127.0.0.1", EnableStatistics = true };

    /// <summary>What the server end sent, by connection.</summary>
    public Dictionary<int, Traffic> ToClients { get; } = [];

    /// <summary>What the client end sent.</summary>
    public Traffic ToServer { get; } = new();

    public LiteNetServerTransport? ServerEnd { get; private set; }

    public LiteNetClientTransport? ClientEnd { get; private set; }

    public World World => world;

    public IServerTransport CreateServer(int port)
    {
        ServerEnd = (LiteNetServerTransport)inner.CreateServer(port);
        return new CountingServerTransport(this, ServerEnd);
    }

    public IClientTransport CreateClient(string address, int port)
    {
        ClientEnd = (LiteNetClientTransport)inner.CreateClient(address, port);
        return new CountingClientTransport(this, ClientEnd);
    }

    public void Reset()
    {
        foreach (var t in ToClients.Values) t.Reset();
        ToServer.Reset();
        ServerEnd?.Statistics?.Reset();
        ClientEnd?.Statistics?.Reset();
    }

    internal void CountToClient(int connection, ReadOnlySpan<byte> payload)
    {
        if (!ToClients.TryGetValue(connection, out var traffic)) ToClients[connection] = traffic = new Traffic();
        var (updates, bytes) = MessageClassifier.Movement(world, payload);
        traffic.Count(payload.Length, updates, bytes);
    }

    internal void CountToServer(ReadOnlySpan<byte> payload)
    {
        var (updates, bytes) = MessageClassifier.Movement(world, payload);
        ToServer.Count(payload.Length, updates, bytes);
    }
}
