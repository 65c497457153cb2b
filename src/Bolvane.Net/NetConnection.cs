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
        Host = HostOf(address);
        IsLocal = isLocal;
    }

    /// <summary>The server's number for the connection: 0 for the host's own client, then 1, 2, 3... never reused.</summary>
    public int Id { get; }

    /// <summary>Where the client is, as its transport names it: "IP:port" over a socket.</summary>
    public string Address { get; }

    /// <summary>The client's host: the address without its port, an IPv4 address in IPv6 form written as IPv4.</summary>
    public string Host { get; }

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

    /// <summary>
    /// The host of a transport's address, so that every connection from one machine counts as one place
    /// whatever its port and whichever socket family it came in on; a name that is no IP address is its own host.
    /// </summary>
    public static string HostOf(string address)
    {
        if (!System.Net.IPEndPoint.TryParse(address, out var endPoint)) return address;
        var ip = endPoint.Address;
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }
}
