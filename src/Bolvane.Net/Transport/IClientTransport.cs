namespace Bolvane.Net.Transport;

/// <summary>
/// The connecting end. Events are raised only from <see cref="Poll"/>, on the caller's thread. A send is
/// reliable and ordered unless it asks for another delivery.
/// </summary>
public interface IClientTransport : IDisposable
{
    bool IsConnected { get; }

    /// <summary>Starts connecting; the outcome comes as a connected or a disconnected event.</summary>
    void Start(IClientTransportListener listener);

    void Poll();

    void Flush();

    void Send(ReadOnlySpan<byte> payload);

    /// <summary>Sends with the given delivery; a transport that has only the reliable channel sends reliably.</summary>
    void Send(ReadOnlySpan<byte> payload, NetDelivery delivery) => Send(payload);

    /// <summary>Round-trip time to the server, in seconds.</summary>
    double RoundTripTime { get; }

    /// <summary>Closes the connection; no events follow.</summary>
    void Stop();
}
