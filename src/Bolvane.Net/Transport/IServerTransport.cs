using System.Net;

namespace Bolvane.Net.Transport;

/// <summary>
/// The listening end. Events are raised only from <see cref="Poll"/>, on the caller's thread. A send is
/// reliable and ordered unless it asks for another delivery; a payload handed over may be reused by the caller after the call.
/// </summary>
public interface IServerTransport : IDisposable
{
    bool IsRunning { get; }

    /// <summary>The port actually listened on.</summary>
    int Port { get; }

    /// <summary>Starts listening; false (with the reason in <paramref name="error"/>) when it cannot.</summary>
    bool Start(IServerTransportListener listener, out string? error);

    void Poll();

    /// <summary>Pushes out what was sent so far, rather than waiting for the transport's next tick.</summary>
    void Flush();

    void Send(int connection, ReadOnlySpan<byte> payload);

    /// <summary>Sends with the given delivery; a transport that has only the reliable channel sends reliably.</summary>
    void Send(int connection, ReadOnlySpan<byte> payload, NetDelivery delivery) => Send(connection, payload);

    /// <summary>
    /// Sends one datagram outside any connection, unreliably; false when it could not go. A transport
    /// that carries none (and a wrapper that does not pass them on) keeps this default.
    /// </summary>
    bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> datagram) => false;

    /// <summary>Closes one connection; no events follow for it.</summary>
    void Disconnect(int connection);

    /// <summary>Round-trip time to the connection, in seconds.</summary>
    double RoundTripTime(int connection);

    /// <summary>Closes every connection and stops listening.</summary>
    void Stop();
}
