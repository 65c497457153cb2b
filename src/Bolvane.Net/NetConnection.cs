namespace Bolvane.Net;

/// <summary>The server's view of one client: its id, its player object and the objects it owns.</summary>
public sealed class NetConnection
{
    private readonly NetServer server;

    internal NetConnection(NetServer server, int id, int transportId, string address, bool isLocal)
    {
        this.server = server;
        Id = id;
        TransportId = transportId;
        Address = address;
        IsLocal = isLocal;
    }

    /// <summary>The server's number for the connection: 0 for the host's own client, then 1, 2, 3... never reused.</summary>
    public int Id { get; }

    public string Address { get; }

    /// <summary>The host's own client, in the same process.</summary>
    public bool IsLocal { get; }

    public bool IsConnected { get; internal set; } = true;

    /// <summary>Receives spawns, calls and state; a held connection gets only what is sent to it alone.</summary>
    public bool IsReady { get; internal set; } = true;

    /// <summary>The server's time when the connection was made, in seconds.</summary>
    internal double ConnectedAt { get; init; }

    /// <summary>The object made this connection's player, if any.</summary>
    public NetworkIdentity? PlayerObject { get; internal set; }

    /// <summary>Objects this connection has authority over (its player object among them).</summary>
    public IReadOnlyCollection<NetworkIdentity> OwnedObjects => Owned;

    /// <summary>Round-trip time in seconds.</summary>
    public double RoundTripTime => server.RoundTripTimeOf(this);

    internal int TransportId { get; }

    internal HashSet<NetworkIdentity> Owned { get; } = [];

    /// <summary>Malformed messages received so far.</summary>
    internal int Strikes { get; set; }

    public override string ToString() => $"connection {Id} ({Address})";
}
