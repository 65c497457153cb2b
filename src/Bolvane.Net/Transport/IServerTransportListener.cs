using System.Net;

namespace Bolvane.Net.Transport;

/// <summary>What a server end reports, from inside its poll.</summary>
public interface IServerTransportListener
{
    /// <summary>A peer asks to connect; true lets it in (a connection event follows once the transport holds it connected).</summary>
    bool OnConnectionRequest(string address);

    /// <summary>
    /// A peer asks to connect: null lets it in; otherwise why it may not, in words its player can read
    /// (empty: no reason told), which the transport sends back with the refusal where it can.
    /// </summary>
    string? RefuseConnection(string address) => OnConnectionRequest(address) ? null : "";

    void OnConnected(int connection, string address);

    /// <summary>The connection ended from the other side or from the network.</summary>
    void OnDisconnected(int connection, string reason);

    /// <summary>One message; the span is valid only during the call.</summary>
    void OnData(int connection, ReadOnlySpan<byte> payload);

    /// <summary>One datagram from outside any connection; the span is valid only during the call. Ignored unless overridden.</summary>
    void OnUnconnectedData(IPEndPoint from, ReadOnlySpan<byte> datagram) { }
}
