/*
 * Wraps a client transport so that each payload sent is first counted in the owning
 * CountingTransport; all other calls pass straight to the inner transport.
 */
using Bolvane.Net.Transport;

namespace Bolvane.Bench.Load;

/// <summary>A client end that counts each payload, then hands it on.</summary>
public sealed class CountingClientTransport(CountingTransport owner, IClientTransport inner) : IClientTransport
{
    public bool IsConnected => inner.IsConnected;

    public double RoundTripTime => inner.RoundTripTime;

    public void Start(IClientTransportListener listener) => inner.Start(listener);

    public void Poll() => inner.Poll();

    public void Flush() => inner.Flush();

    /// <summary>
    /// Goes through the overload below, which does the counting, so a payload is counted once.
    /// </summary>
    public void Send(ReadOnlySpan<byte> payload) => Send(payload, NetDelivery.ReliableOrdered);

    public void Send(ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        owner.CountToServer(payload);
        inner.Send(payload, delivery);
    }

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();
}
