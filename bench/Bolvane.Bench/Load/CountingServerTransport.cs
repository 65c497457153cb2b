/*
 * Wraps a server transport so that each payload sent is first counted in the owning
 * CountingTransport under its connection number; all other calls pass straight to the inner
 * transport.
 */
using Bolvane.Net.Transport;

namespace Bolvane.Bench.Load;

/// <summary>A server end that counts each payload by connection, then hands it on.</summary>
public sealed class CountingServerTransport(CountingTransport owner, IServerTransport inner) : IServerTransport
{
    public bool IsRunning => inner.IsRunning;

    public int Port => inner.Port;

    public bool Start(IServerTransportListener listener, out string? error) => inner.Start(listener, out error);

    public void Poll() => inner.Poll();

    public void Flush() => inner.Flush();

    /// <summary>
    /// Leaves the counting to the overload below; counting here too would double the figures.
    /// </summary>
    public void Send(int connection, ReadOnlySpan<byte> payload) => Send(connection, payload, NetDelivery.ReliableOrdered);

    public void Send(int connection, ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        // The owner creates the connection's Traffic on its first payload, so no connection has to
        // be registered beforehand.
        owner.CountToClient(connection, payload);
        inner.Send(connection, payload, delivery);
    }

    public void Disconnect(int connection) => inner.Disconnect(connection);

    public double RoundTripTime(int connection) => inner.RoundTripTime(connection);

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();
}
